using System.Runtime.CompilerServices;
using LuaBinding.Handles;
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Host delegates made from script functions. Each callback type registers how to wrap a
/// <see cref="LuaCallback"/> into its delegate; every delegate made here remembers its callback, so a
/// multicast field can drop the one made from a given function (<c>field = field - fn</c>).
/// Delegates reach scripts as userdata with <c>+</c> (add a function or callback) and <c>-</c> (remove one).
/// </summary>
internal static class CallbackTypes
{
    private static readonly Dictionary<Type, Func<LuaCallback, Delegate>> Wrappers = new();
    private static readonly ConditionalWeakTable<Delegate, LuaCallback> Origins = new();

    public static void Register<D>(Func<LuaCallback, D> wrap) where D : Delegate
    {
        lock (Wrappers) Wrappers[typeof(D)] = wrap;
    }

    /// <summary>The function scripts call as the callback type: (fn [, self]) or (self, fn).</summary>
    public static LuaHostCall Maker<D>() where D : Delegate => (state, L) =>
    {
        var (fn, self) = LuaStack.TypeOf(L, 1) == LuaType.Table && LuaStack.TypeOf(L, 2) == LuaType.Function ? (2, 1) : (1, 2);
        if (LuaStack.TypeOf(L, fn) != LuaType.Function) throw LuaMarshal.Expected("function", L, fn);
        var table = LuaStack.TypeOf(L, self) == LuaType.Table ? LuaMarshal.NewTableHandle(state, L, self) : null;
        PushDelegate(state, L, Create(typeof(D), new LuaCallback(LuaMarshal.NewFunctionHandle(state, L, fn), table)));
        return 1;
    };

    public static Delegate Create(Type type, LuaCallback callback)
    {
        Func<LuaCallback, Delegate>? wrap;
        lock (Wrappers) Wrappers.TryGetValue(type, out wrap);
        if (wrap is null) throw new LuaException($"{type.Name} is not a bound callback type, so a script function cannot become one");
        var made = wrap(callback);
        Origins.AddOrUpdate(made, callback);
        return made;
    }

    public static void PushDelegate(LuaState state, nint L, Delegate? value)
    {
        if (value is null) LuaNative.lua_pushnil(L);
        else state.Objects.Push(L, value);
    }

    /// <summary>A delegate of <paramref name="type"/>: a delegate userdata, or a function wrapped now; nil gives null.</summary>
    public static Delegate? ToDelegate(LuaState state, nint L, int index, Type type)
    {
        switch (LuaStack.TypeOf(L, index))
        {
            case LuaType.Nil or LuaType.None: return null;
            case LuaType.Function: return Create(type, new LuaCallback(LuaMarshal.NewFunctionHandle(state, L, index), null));
        }
        if (state.Objects.Get(L, index) is Delegate d && type.IsInstanceOfType(d)) return d;
        throw LuaMarshal.Expected(type.Name, L, index);
    }

    /// <summary>Adds <c>__add</c> and <c>__sub</c> to the delegate metatable on top of the stack.</summary>
    public static void AddOperators(LuaState state, nint L)
    {
        ObjectMetamethods.Set(state, L, "__add"u8, "callback +", (s, l) =>
        {
            var type = OperandType(s, l);
            PushDelegate(s, l, Delegate.Combine(ToDelegate(s, l, 1, type), ToDelegate(s, l, 2, type)));
            return 1;
        });
        ObjectMetamethods.Set(state, L, "__sub"u8, "callback -", (s, l) =>
        {
            var type = OperandType(s, l);
            var from = ToDelegate(s, l, 1, type);
            PushDelegate(s, l, LuaStack.TypeOf(l, 2) == LuaType.Function ? RemoveFunction(from, l, 2) : Delegate.Remove(from, ToDelegate(s, l, 2, type)));
            return 1;
        });
    }

    private static Type OperandType(LuaState state, nint L) =>
        (state.Objects.Get(L, 1) as Delegate ?? state.Objects.Get(L, 2) as Delegate)?.GetType()
        ?? throw new LuaException("a callback operation needs a callback on one side");

    /// <summary>Removes the last callback made from the function at <paramref name="index"/>.</summary>
    private static Delegate? RemoveFunction(Delegate? from, nint L, int index)
    {
        if (from is null) return null;
        var list = from.GetInvocationList();
        for (var i = list.Length - 1; i >= 0; i--)
            if (Origins.TryGetValue(list[i], out var origin) && origin.Function.IsSameAs(L, index))
                return Delegate.Remove(from, list[i]);
        return from;
    }

    /// <summary>The callback a delegate was made from, if it was made here.</summary>
    public static LuaCallback? OriginOf(Delegate d) => Origins.TryGetValue(d, out var origin) ? origin : null;
}
