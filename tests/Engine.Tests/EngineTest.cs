/*
 * Base class that gives a test a runtime fed by a hand-filled input queue. xUnit creates a new
 * instance for each test case and disposes it afterwards, so tests queue input, call Step to
 * advance frames and need no cleanup of their own.
 */
namespace Engine.Tests;

/// <summary>A fresh runtime per test, with its settings file in a temporary folder.</summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest()
    {
        TempFolder = Directory.CreateTempSubdirectory("engine-tests-").FullName;
        Input = new InputEventQueue();
        Runtime = new EngineRuntime(
            new EngineOptions { PlayerPrefsPath = Path.Combine(TempFolder, "prefs.json"), DataPath = TempFolder },
            inputBackend: Input);
    }

    protected EngineRuntime Runtime { get; }
    protected InputEventQueue Input { get; }
    protected string TempFolder { get; }

    protected void Step(int frames = 1, float dt = 0.02f)
    {
        for (int i = 0; i < frames; i++) Runtime.Step(dt);
    }

    public virtual void Dispose()
    {
        Runtime.Dispose();
        // A folder that cannot be deleted because of an I/O error must not fail the test.
        try { Directory.Delete(TempFolder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }
}
