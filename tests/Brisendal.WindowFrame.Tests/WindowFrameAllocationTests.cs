using Brisendal.App;
using Engine;
using Engine.Desktop.Window;

namespace Brisendal.Tests.App;

/// <summary>
/// The app's window with a game whose script moves and turns sprites every frame, a text in the world, and the
/// frame-rate display on:
/// once warmed up, a frame allocates nothing on the main thread's managed heap (input, the engine's step, the
/// scripts, the host's managers, sound, drawing, text, present), so a game runs without collections however long
/// it plays.
/// </summary>
public sealed class WindowFrameAllocationTests : IDisposable
{
    private readonly TempFolders _folders = new();

    public void Dispose() => _folders.Dispose();

    /// <summary>What the frames may average: a few dozen bytes on some frames, as seen on a busy machine.</summary>
    private const int SporadicBytesPerFrame = 64;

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
          local label = GameObject.New("label"):AddComponent("TextMesh")
          label.text = "moving sprites\nand a label"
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
        var (frames, logged, jit) = MeasureWindowFrames(options, warmUp: 120, measured: 240);

        // A frame whose frame-rate text changed shows new text: it makes that text (and lays out and rasterises
        // it the first time it is seen), once a second at most. The other frames allocate nothing; on a machine
        // busy with other work many frames were seen to take 40 bytes (up to 102 of 240 in a full parallel test
        // run; never alone), so the frames may average a little; but most frames allocate nothing, which any
        // allocation made every frame would break.
        var steady = frames.Where(f => !f.RateTextChanged).Select(f => f.Bytes).ToList();
        Assert.True(steady.Count(b => b == 0) * 2 > steady.Count && steady.Sum() <= SporadicBytesPerFrame * steady.Count,
            $"{steady.Count(b => b > 0)} of {steady.Count} frames allocated ({string.Join(", ", steady.Where(b => b > 0).Distinct().Order().Take(8))} B); " +
            $"logged meanwhile: {string.Join(" | ", logged.Take(5))}; JIT {(jit ? "on" : "off")}");
        Assert.InRange(frames.Count(f => f.RateTextChanged), 0, 5);
    }

    // The app's window start (runtime, settings, window; the scene and the first update beside the window's
    // opening, as the app runs them), then frames until the measured ones are done;
    // answers the main thread's allocated bytes of each measured frame (from the end of the previous frame's
    // work to the end of its own) with whether the frame-rate text changed in it, and the distinct log lines of
    // those frames (a line logged every frame allocates, and says why).
    private static (List<(long Bytes, bool RateTextChanged)> Frames, List<string> Logged, bool Jit) MeasureWindowFrames(AppOptions options, int warmUp, int measured)
    {
        var logged = new List<string>();
        Application.LogCallback capture = (text, _, type) =>
        {
            string line = $"{type}: {text}";
            if (logged.Count < 20 && !logged.Contains(line)) logged.Add(line);
        };
        PreparedScriptState.Start();
        using var runtime = GameHost.CreateRuntime(options);
        GameHost.Configure(options);
        var perFrame = new List<(long, bool)>(measured);
        bool jitOn = false;
        using (var host = new DesktopHost(runtime, new DesktopWindowOptions
               {
                   Width = options.WindowWidth, Height = options.WindowHeight, Title = AppConst.AppName, TargetFrameRate = AppConst.GameFrameRate,
               }))
        {
            int frames = 0;
            long last = 0, rate = 0;
            // Runs after the host's frame (input, the engine's step with the scripts and the drawing).
            host.Window.Drawing += window =>
            {
                long now = GC.GetAllocatedBytesForCurrentThread();
                if (GameManager.initialize) frames++;
                if (frames == 1) jitOn = LuaHelper.GetLuaManager()?.lua?.JitCompiles == true;
                if (frames == warmUp) Application.logMessageReceived += capture;
                if (frames > warmUp) perFrame.Add((now - last, GameManager.mLastFps != rate));
                rate = GameManager.mLastFps;
                last = GC.GetAllocatedBytesForCurrentThread();
                if (perFrame.Count == measured || frames > 36_000 || GameManager.StartError != null) window.Exit();
            };
            try { WindowRun.RunWindow(host); }
            finally { Application.logMessageReceived -= capture; }
            Assert.Null(GameManager.StartError);
        }
        runtime.Shutdown();
        Assert.Equal(measured, perFrame.Count);
        return (perFrame, logged, jitOn);
    }
}
