using Engine;
using LuaBinding.EngineApi;

namespace LuaBinding.Tests;

/// <summary>A headless engine with a host object carrying the frame driver, a state with the engine classes bound.</summary>
public abstract class EngineFixture : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("lua-engine-").FullName;

    protected EngineFixture()
    {
        Runtime = new EngineRuntime(new EngineOptions { PlayerPrefsPath = Path.Combine(folder, "prefs.json"), DataPath = folder });
        Runtime.MakeCurrent();
        Application.logMessageReceived += Capture;
        // The host's order: bind, then start (which runs the value-type scripts).
        EngineBindings.Register(Lua);
        Lua.Start();
        Host = new GameObject("GameManager");
        Driver = Host.AddComponent<LuaFrameDriver>();
        Driver.State = Lua;
        Waits = ScriptWaits.Register(Lua, Driver);
    }

    protected EngineRuntime Runtime { get; }
    protected LuaState Lua { get; } = new();
    protected GameObject Host { get; }
    protected LuaFrameDriver Driver { get; }
    protected ScriptWaits Waits { get; }
    protected List<string> Log { get; } = [];

    /// <summary>Frames of 0.02 s: exactly one fixed step each.</summary>
    protected void Step(int frames = 1)
    {
        for (var i = 0; i < frames; i++) Runtime.Step(0.02f);
    }

    protected object? Eval(string expression) => Lua.DoString($"local result = {expression} return result", "test.lua")[0];

    private void Capture(string text, string stackTrace, LogType type) => Log.Add($"{type}: {text}");

    public void Dispose()
    {
        Application.logMessageReceived -= Capture;
        Lua.Dispose();
        Runtime.Dispose();
        try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
