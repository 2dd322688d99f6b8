using System.Runtime.InteropServices;
using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// Opens the modules every state offers, in this order: "pb" (ours), "lpeg", "bit" (built into LuaJIT),
/// "socket.core", then "cjson" and "cjson.safe"; each is stored in package.loaded under exactly that name.
/// The C modules are the system's Lua 5.1 builds; a missing one fails with the Debian package to install.
/// </summary>
internal static class LuaModules
{
    private sealed record NativeModule(string Name, string File, string Entry, string DebianPackage);

    private static readonly NativeModule Lpeg = new("lpeg", "lpeg.so", "luaopen_lpeg", "lua-lpeg");
    private static readonly NativeModule SocketCore = new("socket.core", "socket/core.so", "luaopen_socket_core", "lua-socket");
    private static readonly NativeModule Cjson = new("cjson", "cjson.so", "luaopen_cjson", "lua-cjson");
    private static readonly NativeModule CjsonSafe = new("cjson.safe", "cjson.so", "luaopen_cjson_safe", "lua-cjson");

    /// <summary>Debian's folder of Lua 5.1 C modules for this machine's architecture.</summary>
    public static string NativeModuleFolder { get; internal set; } = $"/usr/lib/{MultiarchTriplet}/lua/5.1";

    private static string MultiarchTriplet => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.Arm64 => "aarch64-linux-gnu",
        Architecture.Arm => "arm-linux-gnueabihf",
        Architecture.X86 => "i386-linux-gnu",
        _ => "x86_64-linux-gnu",
    };

    private static ReadOnlySpan<byte> Opener => """
        local name, path, entry = ...
        local open, message = package.loadlib(path, entry)
        if not open then error(message, 0) end
        local module = open(name)
        if module == nil then module = package.loaded[name] end
        package.loaded[name] = module
        """u8;

    public static void Open(LuaState state)
    {
        PbModule.Open(state);
        OpenNative(state, Lpeg);
        // "bit" is part of LuaJIT and already in package.loaded.
        OpenNative(state, SocketCore);
        OpenNative(state, Cjson);
        OpenNative(state, CjsonSafe);
    }

    private static void OpenNative(LuaState state, NativeModule module)
    {
        var path = Path.Combine(NativeModuleFolder, module.File);
        if (!File.Exists(path))
            throw new LuaSetupException(
                $"the Lua module '{module.Name}' ({path}) is missing: install the Debian package {module.DebianPackage}");
        var L = state.Handle;
        state.Load(L, Opener, "binding module opener", 0);
        LuaStack.PushString(L, module.Name);
        LuaStack.PushString(L, path);
        LuaStack.PushString(L, module.Entry);
        if (LuaNative.lua_pcall(L, 3, 0, 0) != LuaNative.Ok)
        {
            var message = LuaStack.ToString(L, -1);
            LuaNative.lua_settop(L, 0);
            throw new LuaSetupException(
                $"the Lua module '{module.Name}' ({path}) cannot be opened ({message}): reinstall the Debian package {module.DebianPackage}");
        }
    }
}
