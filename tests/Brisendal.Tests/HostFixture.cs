using Brisendal.App;
using Engine;

namespace Brisendal.Tests;

/// <summary>
/// A game in temporary folders, started the way the app starts it: the runtime from the app's command line
/// (<c>--data-path</c>, <c>--persistent-path</c>, the platform, <c>--editor</c>), the app's scene, and the start-up
/// command with the script manager, the real host bindings and the engine's. Scripts live under
/// Data/Zelvaroth2/Lua; every log line is recorded. Disposing puts the process state back.
/// </summary>
public sealed class HostFixture : IDisposable
{
    public const float FrameTime = 1f / 60;

    private readonly ConfigSnapshot _config = ConfigSnapshot.Take();
    public TempFolders Folders { get; } = new();
    /// <summary>The runtime of the folders: a test that starts the app again (<c>Folders.UseApp</c>) steps the new one.</summary>
    public EngineRuntime Runtime => Folders.Runtime!;
    public List<(string Text, LogType Type)> Logs { get; } = new();

    public HostFixture(string platform = "LinuxEditor", bool editor = true)
    {
        ResetProcessState();
        Folders.UseApp(editor ? ["--platform", platform, "--editor"] : ["--platform", platform]);
        Application.logMessageReceived += Record;
        Debug.writeToConsole = false;
    }

    public string LuaFolder => Folders.Data + "/Zelvaroth2/Lua";

    public void WriteScript(string name, string text) => Folders.Write($"Data/Zelvaroth2/Lua/{name}.lua", text);

    /// <summary>A game of one main script, with the two logic scripts the host runs left empty.</summary>
    public void WriteGame(string main = "function Main() end")
    {
        WriteScript("Main", main);
        WriteScript("Logic/Game", "");
        WriteScript("Logic/Network", "");
    }

    /// <summary>The lines printed by scripts and logged by the host, in order.</summary>
    public IEnumerable<string> Lines => Logs.Select(l => l.Text);

    /// <summary>Builds the app's scene and steps until the scripts have started or failed (at most 5 s of frames).</summary>
    public void Start(bool update = false)
    {
        AppConst.UpdateMode = update;
        GameHost.BuildScene();
        for (int i = 0; i < 300 && !GameManager.initialize && GameManager.StartError == null; i++) Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(FrameTime);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds (other threads deliver meanwhile), at most 10 s.</summary>
    public void StepUntil(Func<bool> done, string what)
    {
        var limit = DateTime.UtcNow.AddSeconds(10);
        while (!done())
        {
            if (DateTime.UtcNow > limit) throw new TimeoutException("waited 10 s for " + what);
            Step();
            Thread.Sleep(2);
        }
    }

    /// <summary>Runs a chunk in the game's script state and returns its results.</summary>
    public object?[] Run(string chunk) => Lua.lua!.DoString(chunk, "test.lua");

    public LuaManager Lua => LuaHelper.GetLuaManager() ?? throw new InvalidOperationException("no script manager");

    private void Record(string text, string stackTrace, LogType type)
    {
        lock (Logs) Logs.Add((text, type));
    }

    private static void ResetProcessState()
    {
        AppFacade.Reset();
        GameManager.initialize = false;
        GameManager.StartError = null;
        LogFileManager.isOpen = false;
        LogFileManager.mWriteTxt.Clear();
        LogFileManager.mLines.Clear();
        // Templates and sprites of one test's folders must not answer for another's.
        KorvaleUtils.clearCache();
    }

    public void Dispose()
    {
        Application.logMessageReceived -= Record;
        LuaHelper.GetLuaManager()?.Close();
        ResetProcessState();
        Debug.writeToConsole = true;
        Folders.Dispose();
        _config.Restore();
    }
}
