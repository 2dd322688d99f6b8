using LuaBinding.Handles;

namespace LuaBinding.Binding;

/// <summary>
/// A script function, with the optional table passed as its first argument, behind a host callback. The
/// binding-table entry of a callback type turns one into the host delegate:
/// <c>.CallbackType&lt;LuaFucBack&gt;("LuaFucBack", cb => () => cb.Invoke())</c>.
/// </summary>
public sealed class LuaCallback(LuaFunction function, LuaTable? self)
{
    public LuaFunction Function { get; } = function;
    public LuaTable? Self { get; } = self;

    public void Invoke()
    {
        if (Self is null) Function.Invoke();
        else Function.Invoke(Self);
    }

    public void Invoke<A>(A a)
    {
        if (Self is null) Function.Invoke(a);
        else Function.Invoke(Self, a);
    }

    public void Invoke<A, B>(A a, B b)
    {
        if (Self is null) Function.Invoke(a, b);
        else Function.Invoke(Self, a, b);
    }

    public void Invoke<A, B, C>(A a, B b, C c)
    {
        if (Self is null) Function.Invoke(a, b, c);
        else Function.Invoke(Self, a, b, c);
    }

    public R Invoke<R>() => Self is null ? Function.Invoke<R>() : Function.Invoke<LuaTable, R>(Self);

    public R Invoke<A, R>(A a) => Self is null ? Function.Invoke<A, R>(a) : Function.Invoke<LuaTable, A, R>(Self, a);

    public R Invoke<A, B, R>(A a, B b) =>
        Self is null ? Function.Invoke<A, B, R>(a, b) : Function.Invoke<LuaTable, A, B, R>(Self, a, b);
}
