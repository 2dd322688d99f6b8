using BenchmarkDotNet.Attributes;
using Engine;

namespace Desktop.Bench;

/// <summary>
/// Destroying every child of one parent one by one, first to last (as a script clearing a list of items or a
/// bullet holder does), per child: 10 000 and 100 000 children against the baseline of 1 000. Removing a child
/// must not cost more the more siblings it has, so the ratios stay near 1. No window: only the scene is measured.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class ChildDestroyBenchmarks : HeadlessRuntime
{
    private const int Few = 1_000, Many = 10_000, Most = 100_000;
    private GameObject[] _children = [];

    [IterationSetup(Target = nameof(DestroyThousandChildren))]
    public void AddFew() => AddChildren(Few);

    [IterationSetup(Target = nameof(DestroyTenThousandChildren))]
    public void AddMany() => AddChildren(Many);

    [IterationSetup(Target = nameof(DestroyHundredThousandChildren))]
    public void AddMost() => AddChildren(Most);

    private void AddChildren(int count)
    {
        Runtime.MakeCurrent();
        Runtime.Scene.UnloadObjects();
        Transform holder = new GameObject("Holder").transform;
        _children = new GameObject[count];
        for (var i = 0; i < count; i++)
        {
            _children[i] = new GameObject("Item");
            _children[i].transform.SetParent(holder, false);
        }
    }

    private void DestroyChildren()
    {
        foreach (GameObject child in _children) EngineObject.DestroyImmediate(child);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Few)]
    public void DestroyThousandChildren() => DestroyChildren();

    [Benchmark(OperationsPerInvoke = Many)]
    public void DestroyTenThousandChildren() => DestroyChildren();

    [Benchmark(OperationsPerInvoke = Most)]
    public void DestroyHundredThousandChildren() => DestroyChildren();
}
