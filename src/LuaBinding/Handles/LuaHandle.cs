using LuaBinding.Interop;

namespace LuaBinding.Handles;

/// <summary>
/// A host-held reference to a script value (a registry reference). Disposing releases it at once on the main
/// thread; from any other thread, and from the finalizer, the release is queued for the main thread.
/// </summary>
public abstract class LuaHandle : IDisposable
{
    private protected LuaHandle(LuaState state, int reference)
    {
        State = state;
        Reference = reference;
    }

    ~LuaHandle() => Release();

    public LuaState State { get; }

    internal int Reference { get; private set; }

    /// <summary>Set and not yet disposed (and its state still open).</summary>
    public bool IsAlive => Reference != 0 && !State.IsDisposed;

    public void Dispose()
    {
        Release();
        GC.SuppressFinalize(this);
    }

    private void Release()
    {
        var reference = Reference;
        if (reference == 0) return;
        Reference = 0;
        State.Release(reference);
    }

    /// <summary>Pushes the referenced value; throws when disposed.</summary>
    internal void Push(nint L)
    {
        if (!IsAlive) throw new ObjectDisposedException(Describe(), $"{Describe()} has been disposed");
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, Reference);
    }

    /// <summary>Whether the value at <paramref name="index"/> is this same value (false once disposed).</summary>
    internal bool IsSameAs(nint L, int index)
    {
        if (!IsAlive) return false;
        Push(L);
        var same = LuaNative.lua_rawequal(L, -1, index < 0 ? index - 1 : index) != 0;
        LuaNative.lua_settop(L, -2);
        return same;
    }

    internal abstract string Describe();
}
