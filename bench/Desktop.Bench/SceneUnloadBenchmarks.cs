using BenchmarkDotNet.Attributes;
using Engine;

namespace Desktop.Bench;

/// <summary>
/// Unloading a scene of bare root objects, per root: 10 000 and 100 000 roots against the baseline of 1 000.
/// Removing a root must not cost more the more roots there are, so the ratios stay near 1; a removal that shifts
/// every later root grows with the roots (slowly while they fit the processor's caches, then steeply). No window:
/// only the engine's scene is measured.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class SceneUnloadBenchmarks
{
    private const int Few = 1_000, Many = 10_000, Most = 100_000;
    private readonly string _folder = Directory.CreateTempSubdirectory("scene-bench-").FullName;
    private EngineRuntime? _runtime;

    [GlobalSetup]
    public void SetUp() =>
        _runtime = new EngineRuntime(new EngineOptions { PlayerPrefsPath = Path.Combine(_folder, "prefs.json"), DataPath = _folder });

    [GlobalCleanup]
    public void CleanUp()
    {
        _runtime?.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [IterationSetup(Target = nameof(UnloadThousandRoots))]
    public void AddFew() => AddRoots(Few);

    [IterationSetup(Target = nameof(UnloadTenThousandRoots))]
    public void AddMany() => AddRoots(Many);

    [IterationSetup(Target = nameof(UnloadHundredThousandRoots))]
    public void AddMost() => AddRoots(Most);

    private void AddRoots(int count)
    {
        _runtime!.MakeCurrent();
        for (var i = 0; i < count; i++) _ = new GameObject("Tile");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Few)]
    public void UnloadThousandRoots() => _runtime!.Scene.UnloadObjects();

    [Benchmark(OperationsPerInvoke = Many)]
    public void UnloadTenThousandRoots() => _runtime!.Scene.UnloadObjects();

    [Benchmark(OperationsPerInvoke = Most)]
    public void UnloadHundredThousandRoots() => _runtime!.Scene.UnloadObjects();
}
