using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Several signatures under one name: the first (in binding-table order) whose argument count and Lua types fit
/// the call is taken. Integer parameters take only whole numbers here, so (int, int) and (float, float) differ.
/// A string argument that is not valid UTF-8 is binary data: signatures taking bytes are tried before the others,
/// which would decode it as text and lose the bytes.
/// </summary>
internal sealed class LuaOverloadSet(string name, LuaOverload[] overloads)
{
    private readonly LuaOverload[] takingBytes = [.. overloads.Where(o => o.Parameters.Contains(typeof(byte[])))];

    public int Invoke(LuaState s, nint L)
    {
        var count = LuaNative.lua_gettop(L);
        if (takingBytes.Length > 0 && HasBinaryString(L, count))
            foreach (var overload in takingBytes)
                if (overload.ArgCount == count && overload.Accepts(s, L)) return overload.Invoke(s, L);
        foreach (var overload in overloads)
            if (overload.ArgCount == count && overload.Accepts(s, L)) return overload.Invoke(s, L);
        throw NoOverload(L, count);
    }

    // Apart from the call: a lambda capturing the call's arguments would make its closure on every call.
    private LuaException NoOverload(nint L, int count)
    {
        var given = count == 0 ? "no arguments" : string.Join(", ", Enumerable.Range(1, count).Select(i => LuaStack.TypeName(L, i)));
        var known = string.Join("; ", overloads.Select(o => "(" + string.Join(", ", o.Parameters.Select(p => ClassRegistry.ScriptNameOf(p))) + ")"));
        return new LuaException($"no overload of '{name}' takes ({given}); it takes {known}");
    }

    private static bool HasBinaryString(nint L, int count)
    {
        for (var i = 1; i <= count; i++)
            if (LuaStack.IsBinaryString(L, i)) return true;
        return false;
    }
}
