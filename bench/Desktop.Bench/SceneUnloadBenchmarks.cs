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
public class SceneUnloadBenchmarks : HeadlessRuntime
{
    private const int Few = 1_000, Many = 10_000, Most = 100_000;

    [IterationSetup(Target = nameof(UnloadThousandRoots))]
    public void AddFew() => AddRoots(Few);

    [IterationSetup(Target = nameof(UnloadTenThousandRoots))]
    public void AddMany() => AddRoots(Many);

    [IterationSetup(Target = nameof(UnloadHundredThousandRoots))]
    public void AddMost() => AddRoots(Most);

    private void AddRoots(int count)
    {
        Runtime.MakeCurrent();
        for (var i = 0; i < count; i++) _ = new GameObject("Tile");
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Few)]
    public void UnloadThousandRoots() => Runtime.Scene.UnloadObjects();

    [Benchmark(OperationsPerInvoke = Many)]
    public void UnloadTenThousandRoots() => Runtime.Scene.UnloadObjects();

    [Benchmark(OperationsPerInvoke = Most)]
    public void UnloadHundredThousandRoots() => Runtime.Scene.UnloadObjects();
}
