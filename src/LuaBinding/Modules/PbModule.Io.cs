using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>pb.io: whole files in and out, for tools that compile or dump schemas.</summary>
internal sealed partial class PbModule
{
    private void AddIo(Table table)
    {
        // pb.io.read([name]) → the file's bytes (standard input without a name) | nil, message
        table.AddMultiple("io_read", (s, l) =>
        {
            var name = LuaStack.TypeOf(l, 1) is LuaType.None or LuaType.Nil ? null : StringArg(l, 1, "pb.io.read");
            return FileResult(l, "pb.io.read", name ?? "standard input", () =>
            {
                if (name is not null) return File.ReadAllBytes(name);
                using var input = Console.OpenStandardInput();
                using var copy = new MemoryStream();
                input.CopyTo(copy);
                return copy.ToArray();
            });
        });
        // pb.io.write(...) → true: the strings to standard output
        table.AddMultiple("io_write", (s, l) =>
        {
            var parts = Parts(l, 1, "pb.io.write");
            return FileResult(l, "pb.io.write", "standard output", () =>
            {
                using var output = Console.OpenStandardOutput();
                output.Write(parts);
                return null;
            });
        });
        // pb.io.dump(name, ...) → true | nil, message: the strings as the file's whole content
        table.AddMultiple("io_dump", (s, l) =>
        {
            var name = StringArg(l, 1, "pb.io.dump");
            var parts = Parts(l, 2, "pb.io.dump");
            return FileResult(l, "pb.io.dump", name, () =>
            {
                File.WriteAllBytes(name, parts);
                return null;
            });
        });
    }

    /// <summary>Pushes the bytes <paramref name="act"/> returns (true when none), or nil and what went wrong.</summary>
    private static int FileResult(nint L, string caller, string name, Func<byte[]?> act)
    {
        byte[]? bytes;
        try
        {
            bytes = act();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaNative.lua_pushnil(L);
            LuaStack.PushString(L, $"{caller}: cannot use '{name}': {e.Message}");
            return 2;
        }
        if (bytes is null) LuaNative.lua_pushboolean(L, 1);
        else LuaStack.PushBytes(L, bytes);
        return 1;
    }

    /// <summary>The data arguments from <paramref name="first"/> on, joined.</summary>
    private byte[] Parts(nint L, int first, string caller)
    {
        var joined = new PbWriter();
        for (var i = first; i <= LuaNative.lua_gettop(L); i++) joined.Raw(DataArg(L, i, caller));
        return joined.ToArray();
    }
}
