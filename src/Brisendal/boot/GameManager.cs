using Engine;

namespace Brisendal;

/// <summary>The top manager: starts the scripts once the resources are ready, and counts the frame rate.</summary>
public class GameManager : Manager
{
    /// <summary>Set once the scripts are started, after <c>Game.OnInitOK</c> has returned.</summary>
    public static bool initialize;
    /// <summary>The error that ended the last script start, or null; the app reports it and sets its exit code.</summary>
    public static Exception? StartError { get; internal set; }

    public readonly List<string> downloadFiles = new();

    private long mFrameCount;
    private long mLastFrameTime;
    public static long mLastFps;
    private long mShownFps;
    private string? mFpsText;

    /// <summary>Keeps the host object across scene loads and starts the scripts.</summary>
    public void Init()
    {
        DontDestroyOnLoad(gameObject);
        // Before the scripts start, so a frame rate that Game.OnInitOK asks for is the one that stays.
        Screen.sleepTimeout = SleepTimeout.NeverSleep;
        Application.targetFrameRate = AppConst.GameFrameRate;
        OnInitialize();
    }

    public void OnResourceInited() => OnInitialize();

    /// <summary>
    /// "Main.lua" and its <c>Main</c>, then "Logic/Game" and "Logic/Network", the network start, and
    /// <c>Game.OnInitOK</c>. A failure ends the start at that step and goes on to the caller.
    /// </summary>
    private void OnInitialize()
    {
        try
        {
            var lua = LuaManager ?? throw new InvalidOperationException("the script manager is not registered");
            lua.InitStart();
            StartupTimeline.Mark("Main.lua run");
            lua.DoFile("Logic/Game");
            lua.DoFile("Logic/Network");
            NetManager?.OnInit();
            StartupTimeline.Mark("game scripts loaded");
            Util.CallMethod("Game", "OnInitOK");
            StartupTimeline.Mark("Game.OnInitOK returned");
            initialize = true;
            StartError = null;
        }
        catch (Exception e)
        {
            StartError = e;
            throw;
        }
    }

    public static long TickToMilliSec(long tick) => tick / 10000;

    protected override void Update()
    {
        if (AppConst.showFPS) MeasureFrame(TickToMilliSec(DateTime.Now.Ticks));
    }

    /// <summary>Counts one frame; once a second has passed since the last measurement, takes the rate.</summary>
    internal void MeasureFrame(long nowMilliseconds)
    {
        mFrameCount++;
        if (mLastFrameTime == 0) mLastFrameTime = nowMilliseconds;
        long elapsed = nowMilliseconds - mLastFrameTime;
        if (elapsed < 1000) return;
        mLastFps = (long)(mFrameCount / (elapsed / 1000f));
        mFrameCount = 0;
        mLastFrameTime = nowMilliseconds;
    }

    /// <summary>Green above 50 frames per second, yellow from 41 to 50, red at 40 or less.</summary>
    internal static Color FpsColor(long fps) =>
        fps > 50 ? new Color(0, 1, 0, 1) : fps > 40 ? new Color(1, 1, 0, 1) : new Color(1, 0, 0, 1);

    protected override void OnGUI()
    {
        if (!AppConst.showFPS) return;
        var saved = GUI.color;
        GUI.color = FpsColor(mLastFps);
        // The text changes about once a second; made only then, the display allocates nothing per frame.
        if (mFpsText == null || mShownFps != mLastFps)
        {
            mShownFps = mLastFps;
            mFpsText = "fps: " + mLastFps;
        }
        GUI.Label(new Rect(50, 32, 128, 48), mFpsText);
        GUI.color = saved;
    }

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        Debug.Log("~GameManager was destroyed");
    }
}
