/*
 * Install runs a small Lua chunk once per call, handing it two host functions: Search becomes a
 * searcher for require, and LoadFile backs both loadfile and dofile. Each fetches a script's bytes
 * by name from the state's file loader and compiles them through TryLoad, which leaves the chunk
 * on the Lua stack. Running the chunk is left to the Lua side.
 */
using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.Loading;

/// <summary>
/// Routes <c>require</c> (a searcher placed before Lua's own file searcher), <c>loadfile</c> and <c>dofile</c>
/// through the state's <see cref="LuaState.FileLoader"/>, so the host decides where every script comes from.
/// </summary>
internal static unsafe class ScriptFiles
{
    /// <summary>
    /// Position 2 comes right after the preload searcher, so package.preload still wins. Level 0 in
    /// dofile keeps error from putting a position before the message.
    /// </summary>
    private static ReadOnlySpan<byte> Setup => """
        local searcher, load = ...
        table.insert(package.loaders, 2, searcher)
        loadfile = function(name) return load(name) end
        dofile = function(name)
          local chunk, message = load(name)
          if not chunk then error(message, 0) end
          return chunk()
        end
        """u8;

    public static void Install(LuaState state)
    {
        var L = state.Handle;
        // The chunk must lie below its two arguments for lua_pcall, and they are pushed in the
        // order the chunk unpacks them.
        state.Load(L, Setup, "binding file loader", 0);
        state.PushHostFunction(L, "require", Search);
        state.PushHostFunction(L, "loadfile", LoadFile, HostCallShape.Multiple);
        if (LuaNative.lua_pcall(L, 2, 0, 0) != LuaNative.Ok)
            throw new InvalidOperationException("installing the file loader failed: " + LuaStack.ToString(L, -1));
    }

    /// <summary>Module searcher: the loaded chunk, or the search report when the loader has no such file.</summary>
    private static int Search(LuaState state, nint L)
    {
        var module = LuaMarshal.ToStringArg(L, 1) ?? throw LuaMarshal.Expected("string", L, 1);
        // "Logic.Game" is looked up as "Logic/Game".
        var name = module.Replace('.', '/');
        var bytes = state.FileLoader.ReadFile(name);
        if (bytes is null)
        {
            // Returning a string is no failure: require adds it to its message and asks the next
            // searcher.
            LuaStack.PushString(L, state.FileLoader.SearchReport(name));
            return 1;
        }
        var chunkName = state.FileLoader.ChunkName(name);
        // A file that exists but does not compile throws, which ends require's search at once.
        if (!TryLoad(state, L, bytes, chunkName, out var error))
            throw new LuaException($"error loading module '{module}' from file '{chunkName}':\n\t{error}");
        return 1;
    }

    /// <summary>loadfile: the chunk, or nil and the reason.</summary>
    private static int LoadFile(LuaState state, nint L)
    {
        var name = LuaMarshal.ToStringArg(L, 1) ?? throw LuaMarshal.Expected("string", L, 1);
        var bytes = state.FileLoader.ReadFile(name);
        string? error;
        if (bytes is null) error = state.FileLoader.CannotOpen(name);
        else if (TryLoad(state, L, bytes, state.FileLoader.ChunkName(name), out error)) return 1;
        LuaNative.lua_pushnil(L);
        LuaStack.PushString(L, error);
        return 2;
    }

    private static bool TryLoad(LuaState state, nint L, byte[] bytes, string chunkName, out string? error)
    {
        var top = LuaNative.lua_gettop(L);
        try
        {
            state.Load(L, bytes, chunkName, top);
            error = null;
            return true;
        }
        catch (LuaException e)
        {
            // ScriptMessage lacks the traceback that Message may carry.
            error = e.ScriptMessage;
            return false;
        }
    }
}
