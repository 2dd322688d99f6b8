using Engine;

namespace Brisendal.App;

public static class Program
{
    /// <summary>The exit code when the window cannot be opened.</summary>
    public const int NoDisplayExitCode = 3;

    // On Linux a window needs an X or Wayland display; without one the graphics library fails in ways that do not
    // say so, or draws nothing.
    private static string? NoDisplay() =>
        OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : null;

    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter errors)
    {
        StartupTimeline.Mark("app entered");
        AppOptions options;
        try
        {
            options = AppOptions.Parse(args);
        }
        catch (ArgumentException e)
        {
            errors.WriteLine("brisendal: " + e.Message + ". Run with --help for the options.");
            return 2;
        }
        if (options.Help)
        {
            output.WriteLine(AppOptions.Usage);
            return 0;
        }
        ConsoleVerbosity verbosity = Debug.consoleVerbosity;
        Debug.consoleVerbosity = options.ConsoleVerbosity;
        Debug.collapseConsoleRepeats = !options.Headless;
        LogFileManager.showHostFrames = options.Verbose;
        Engine.Desktop.Audio.SoundDevice.NativeDiagnostics = options.Verbose;
        // While the heap is still nearly empty, so the collection that begins the hold costs nothing; the window
        // ends it once its first frame is shown.
        if (!options.Headless)
        {
            StartupCollections.Hold();
            Engine.Desktop.Window.WindowLibraries.BeginLoading();
        }
        // LuaJIT before the window: it holds room near itself for its compiled code while there is some; then
        // the game's script state is made and bound beside the window's start. A missing library is reported
        // when the scripts start.
        try
        {
            LuaBinding.Interop.LuaLibrary.EnsureLoaded();
            StartupTimeline.Mark("LuaJIT loaded");
            PreparedScriptState.Start();
        }
        catch (LuaBinding.LuaSetupException) { }
        if (!options.Headless) Engine.Desktop.Window.WindowLibraries.AllowGraphicsDriver();
        try
        {
            if (options.Headless && options.Screenshot != null)
                throw new ArgumentException("--screenshot needs the window: leave out --headless");
            if (options.DataPath != null && !Directory.Exists(options.DataPath))
                throw new ArgumentException($"the data folder \"{options.DataPath}\" given with --data-path does not exist");
            if (!options.Headless && NoDisplay() is { } why)
            {
                errors.WriteLine($"brisendal: no display to open the window on ({why}); run inside a desktop session or xvfb-run, or use --headless.");
                return NoDisplayExitCode;
            }
            using var runtime = GameHost.CreateRuntime(options);
            GameHost.Configure(options);
            StartupTimeline.Mark("runtime created");
            int code;
            if (options.Headless)
            {
                GameHost.BuildScene();
                code = new FrameLoop(runtime, errors).Run(RunLength.Of(options));
            }
            else code = WindowRun.Run(runtime, options, errors);
            runtime.Shutdown();
            return code;
        }
        catch (Exception e) when (e is ArgumentException or InvalidDataException)
        {
            errors.WriteLine("brisendal: " + e.Message);
            return 2;
        }
        finally
        {
            // Where the run ended before a first frame was shown.
            StartupCollections.Resume();
            Debug.WriteConsoleRepeatCounts();
            Debug.collapseConsoleRepeats = false;
            Debug.consoleVerbosity = verbosity;
        }
    }
}
