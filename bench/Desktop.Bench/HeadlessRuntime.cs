using BenchmarkDotNet.Attributes;
using Engine;

namespace Desktop.Bench;

/// <summary>An engine runtime without a window, with its settings in a temporary folder, for benchmarks of the scene alone.</summary>
public abstract class HeadlessRuntime
{
    private readonly string _folder = Directory.CreateTempSubdirectory("scene-bench-").FullName;

    protected EngineRuntime Runtime { get; private set; } = null!;

    [GlobalSetup]
    public void SetUp() =>
        Runtime = new EngineRuntime(new EngineOptions { PlayerPrefsPath = Path.Combine(_folder, "prefs.json"), DataPath = _folder });

    [GlobalCleanup]
    public void CleanUp()
    {
        Runtime.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
