using System.Reflection;
using System.Runtime.InteropServices;

namespace LuaBinding.Interop;

/// <summary>
/// Loads the system's LuaJIT once per process with its symbols global, so the Lua 5.1 C modules that
/// <c>require</c> opens later (lpeg, cjson, socket.core) resolve their <c>lua_*</c> imports against it.
/// </summary>
public static partial class LuaLibrary
{
    public const string FileName = "libluajit-5.1.so.2";
    public const string DebianPackage = "libluajit-5.1-2";

    private const int RtldNow = 0x2;
    private const int RtldGlobal = 0x100;

    private static readonly Lock Gate = new();
    private static nint handle;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlOpen(string path, int flags);

    [LibraryImport("libc.so.6", EntryPoint = "dlclose")]
    private static partial int DlClose(nint handle);

    [LibraryImport("libc.so.6", EntryPoint = "dlerror")]
    private static partial nint DlError();

    /// <summary>Proof that the library was loaded, taken by the state's constructor.</summary>
    public readonly struct Loaded;

    /// <summary>
    /// Loads LuaJIT if not done yet; throws <see cref="LuaSetupException"/> naming the package when absent. Apps
    /// call it first thing, before they open windows: it also holds address space near the library for the JIT's
    /// machine code (see <see cref="MachineCodeRoom"/>).
    /// </summary>
    public static Loaded EnsureLoaded()
    {
        if (handle != 0) return default;
        lock (Gate)
        {
            if (handle != 0) return default;
            var loaded = MachineCodeRoom.LoadInOpenSpace(() => DlOpen(FileName, RtldNow | RtldGlobal),
                CodeOf, library => DlClose(library));
            if (loaded == 0)
            {
                var reason = Marshal.PtrToStringUTF8(DlError()) ?? "not found";
                throw new LuaSetupException(
                    $"LuaJIT ({FileName}) cannot be loaded ({reason}): install the Debian package {DebianPackage}");
            }
            NativeLibrary.SetDllImportResolver(typeof(LuaLibrary).Assembly, Resolve);
            handle = loaded;
            MachineCodeRoom.Hold(CodeOf(loaded), LuaState.MachineCodeKilobytes);
        }
        return default;
    }

    // An address within the library's code, for placing the JIT's area within its reach.
    private static nint CodeOf(nint library) => NativeLibrary.GetExport(library, "lua_newstate");

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? path) =>
        name == LuaNative.Library ? handle : 0;
}
