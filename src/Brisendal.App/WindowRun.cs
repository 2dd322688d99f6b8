using Engine;
using Engine.Desktop.Window;

namespace Brisendal.App;

/// <summary>Runs the game in the desktop window until it quits, the window closes or the frames are done.</summary>
public static class WindowRun
{
    public static int Run(EngineRuntime runtime, AppOptions options, TextWriter errors)
    {
        var length = RunLength.Of(options);
        using var host = new DesktopHost(runtime, new DesktopWindowOptions
        {
            Width = options.WindowWidth,
            Height = options.WindowHeight,
            Title = AppConst.AppName,
            TargetFrameRate = AppConst.GameFrameRate,
            // A run of fixed length steps by the target frame time, so its last frame shows the same picture on
            // every run and every machine.
            FixedFrameTime = length.IsFixed,
        });
        Exception? reported = null;
        bool failed = false;
        // Runs after the engine's frame: a start that failed is reported once and ends a run of fixed length;
        // the last frame of such a run is the screenshot's.
        host.Window.Drawing += window =>
        {
            if (GameManager.StartError is { } error && error != reported)
            {
                reported = error;
                errors.WriteLine("brisendal: the game failed to start: " + error.Message);
                if (length.IsFixed)
                {
                    failed = true;
                    window.Exit();
                    return;
                }
            }
            // The second frame begins once the first was shown.
            if (window.FramesDrawn == 1)
            {
                StartupCollections.Resume();
                if (options.Verbose) Debug.Log(StartupTimeline.Close());
            }
            var (last, failure) = length.FrameDone(GameManager.initialize);
            if (failure != null)
            {
                errors.WriteLine("brisendal: " + failure);
                failed = true;
            }
            if (!last) return;
            if (options.Screenshot != null) window.RequestScreenshot(options.Screenshot);
            window.Exit();
        };
        int code = RunWindow(host);
        // A game that never started ran for nothing, however the window was closed.
        return failed || (reported != null && code == 0) ? 1 : code;
    }

    /// <summary>
    /// Runs the window as the app does: the scene is built and the game starts (the first frame's update) while
    /// the window opens its graphics device; the scripts' state made there goes on on the main thread.
    /// </summary>
    public static int RunWindow(DesktopHost host) => host.RunWithFirstUpdateAhead(
        () => LuaHelper.GetLuaManager()?.lua?.MoveToThisThread(),
        prepare: () =>
        {
            GameHost.BuildScene();
            StartupTimeline.Mark("scene built");
        });
}
