using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Desktop.Window;

/// <summary>
/// Loads the window's native libraries on a background thread while the app sets itself up, so that the window's
/// creation on the main thread finds them loaded:
/// <list type="bullet">
/// <item>MonoGame's SDL bindings: it looks up each SDL function and makes its delegate in the static constructors
/// of its <c>Sdl</c> classes. Only lookups run here, no SDL call; the main thread waits for a constructor still
/// running when it needs the class. Where MonoGame has no such class (another version) nothing is loaded ahead.</item>
/// <item>Then Mesa's GL driver, once the app allows it (<see cref="AllowGraphicsDriver"/>): its one driver file
/// and the LLVM it links, about 20-25 ms of mapping and relocating that the window's GL set-up would otherwise
/// do on the main thread. Mesa ships that one file under every driver name, so the software driver's name loads
/// the code a graphics card's name would. After the SDL bindings, not beside them: a library being loaded holds
/// the system loader's lock, which every lookup of the bindings waits for.</item>
/// </list>
/// Whatever is not loaded here the window loads itself as before, and reports what fails.
/// </summary>
public static partial class WindowLibraries
{
    private static readonly ManualResetEventSlim DriverAllowed = new();

    public static void BeginLoading()
    {
        var thread = new Thread(Load) { IsBackground = true, Name = "window libraries" };
        thread.Start();
    }

    /// <summary>
    /// Lets the loading go on with the GL driver. Call it once LuaJIT has its place and its code room: a large
    /// library mapped while LuaJIT is being placed could land in that room.
    /// </summary>
    public static void AllowGraphicsDriver() => DriverAllowed.Set();

    private static void Load()
    {
        try
        {
            Type? sdl = typeof(Microsoft.Xna.Framework.Game).Assembly.GetType("Sdl");
            if (sdl != null)
            {
                RuntimeHelpers.RunClassConstructor(sdl.TypeHandle);
                foreach (Type part in sdl.GetNestedTypes(System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
                    if (part.TypeInitializer != null) RuntimeHelpers.RunClassConstructor(part.TypeHandle);
                StartupTimeline.Mark("window libraries loaded");
            }
        }
        catch (Exception)
        {
            // The window's creation loads them itself and reports what fails.
        }
        if (!OperatingSystem.IsLinux() || GraphicsDriverFile() is not { } driver) return;
        DriverAllowed.Wait();
        // Loaded as Mesa's loader loads it, so that its later load only finds it and binds nothing more.
        if (DlOpen(driver, RtldNow | RtldGlobal) != 0) StartupTimeline.Mark("graphics driver loaded");
    }

    private const int RtldNow = 2, RtldGlobal = 0x100;

    [LibraryImport("libc.so.6", EntryPoint = "dlopen", StringMarshalling = StringMarshalling.Utf8)]
    private static partial nint DlOpen(string path, int flags);

    // Where Mesa's loader looks: the folders of LIBGL_DRIVERS_PATH, else the system library folder's "dri".
    private static string? GraphicsDriverFile()
    {
        string? paths = Environment.GetEnvironmentVariable("LIBGL_DRIVERS_PATH");
        string multiarch = RuntimeInformation.ProcessArchitecture switch
        {
            Architecture.X64 => "x86_64-linux-gnu",
            Architecture.Arm64 => "aarch64-linux-gnu",
            _ => "",
        };
        IEnumerable<string> folders = string.IsNullOrEmpty(paths)
            ? [Path.Combine("/usr/lib", multiarch, "dri"), "/usr/lib64/dri", "/usr/lib/dri"]
            : paths.Split(':', StringSplitOptions.RemoveEmptyEntries);
        return folders.Select(folder => Path.Combine(folder, "swrast_dri.so")).FirstOrDefault(File.Exists);
    }
}
