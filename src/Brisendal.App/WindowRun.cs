using Engine;
using Engine.Desktop.Window;

namespace Brisendal.App;

/// <summary>Runs the game in the desktop window until it quits, the window closes or the frames are done.</summary>
public static class WindowRun
{
    public static int Run(EngineRuntime runtime, AppOptions options, TextWriter errors)
    {
        using var host = new DesktopHost(runtime, new DesktopWindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Title = AppConst.AppName,
            TargetFrameRate = AppConst.GameFrameRate,
            ScreenshotPath = options.Screenshot,
            FrameLimit = options.Frames,
        });
        GameHost.BuildScene();
        Exception? reported = null;
        bool failed = false;
        // Runs after the engine's frame: a start that failed is reported once, and ends a run of fixed length.
        host.Window.Drawing += _ =>
        {
            if (GameManager.StartError is not { } error || error == reported) return;
            reported = error;
            errors.WriteLine("brisendal: the game failed to start: " + error.Message);
            if (options.Frames == null) return;
            failed = true;
            host.Window.Exit();
        };
        int code = host.Run();
        // A game that never started ran for nothing, however the window was closed.
        return failed || (reported != null && code == 0) ? 1 : code;
    }
}
