using Brisendal.App;
using Engine;
using Engine.Desktop.Window;

namespace Brisendal.Tests.App;

/// <summary>
/// The app's window with a game whose script moves and turns sprites every frame, and the frame-rate display on:
/// once warmed up, a frame allocates nothing on the main thread's managed heap (input, the engine's step, the
/// scripts, the host's managers, sound, drawing, text, present), so a game runs without collections however long
/// it plays.
/// </summary>
public sealed class WindowFrameAllocationTests : IDisposable
{
    private readonly TempFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    private const string Game = """
        Game = {}
        local sprites = {}
        local function Step()
          local dt = Time.deltaTime
          for i = 1, #sprites do
            local s = sprites[i]
            s.x = s.x + s.vx * dt
            if s.x < -6 or s.x > 6 then s.vx = -s.vx end
            s.t.position = Vector3.New(s.x, s.y, 0)
            s.t:Rotate(0, 0, 90 * dt)
          end
        end
        function Game.OnInitOK()
          Brisendal.AppConst.showFPS = true
          local sprite = Resources.Load("bench/sprite", "Sprite")
          for i = 1, 200 do
            local go = GameObject.New("sprite")
            go:AddComponent("SpriteRenderer").sprite = sprite
            sprites[i] = { t = go.transform, x = (i % 20) * 0.5 - 5, y = math.floor(i / 20) * 0.5 - 2.5, vx = (i % 7) - 3 }
          end
          UpdateBeat:Add(Step)
        end
        """;

    [Fact]
    public void A_frame_of_moving_sprites_in_the_window_allocates_nothing_once_warmed_up()
    {
        AppProcess.WriteGame(_folders, "function Main() end\n", Game);
        var sprite = new Texture2D(32, 32);
        Directory.CreateDirectory(_folders.Root + "/Game/Resources/bench");
        File.WriteAllBytes(_folders.Root + "/Game/Resources/bench/sprite.png", sprite.EncodeToPNG());
        var options = AppOptions.Parse(["--editor", "--no-update", "--data-path", _folders.Root + "/Game",
            "--persistent-path", _folders.Persistent, "--window", "640x360"]);

        // Four seconds at the app's frame rate: the once-a-second work (the timer's tick, the frame-rate count) is in.
        var perFrame = MeasureWindowFrames(options, warmUp: 120, measured: 240);

        Assert.True(perFrame.Max() == 0,
            $"frames {string.Join(", ", perFrame.Select((b, i) => (b, i)).Where(p => p.b > 0).Select(p => $"{p.i}: {p.b} B"))} of {perFrame.Count} allocated");
    }

    // The app's window start (runtime, settings, window, scene), then frames until the measured ones are done;
    // answers the main thread's allocated bytes of each measured frame, from one frame's start to the next's.
    private static List<long> MeasureWindowFrames(AppOptions options, int warmUp, int measured)
    {
        using var runtime = GameHost.CreateRuntime(options);
        GameHost.Configure(options);
        var perFrame = new List<long>(measured);
        using (var host = new DesktopHost(runtime, new DesktopWindowOptions
               {
                   Width = options.WindowWidth, Height = options.WindowHeight, Title = AppConst.AppName, TargetFrameRate = AppConst.GameFrameRate,
               }))
        {
            GameHost.BuildScene();
            int frames = 0;
            long last = 0;
            host.Window.Drawing += window =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (GameManager.initialize) frames++;
                if (frames > warmUp) perFrame.Add(now - last);
                last = GC.GetAllocatedBytesForCurrentThread();
                if (perFrame.Count == measured || frames > 36_000 || GameManager.StartError != null) window.Exit();
            };
            host.Run();
            Assert.Null(GameManager.StartError);
        }
        runtime.Shutdown();
        Assert.Equal(measured, perFrame.Count);
        return perFrame;
    }
}
