using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine;

namespace Desktop.Bench;

/// <summary>
/// Destroying 1 000 objects with a behaviour each (half of them running a routine of their own) while other
/// behaviours keep 10 000 routines running, per object, against the same with 100 routines running. A destroyed
/// behaviour's routines are stopped; that must cost the same however many other routines run, so the ratio stays
/// near 1. No window: only the engine is measured.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 10, iterationCount: 30, invocationCount: 1)]
public class RoutineStopBenchmarks : HeadlessRuntime
{
    private const int Destroyed = 1_000, FewRunning = 100, ManyRunning = 10_000;
    private GameObject[] _doomed = [];

    private sealed class Worker : Behaviour
    {
        public static IEnumerator Forever()
        {
            while (true) yield return null;
        }
    }

    [IterationSetup(Target = nameof(DestroyWhileFewRoutinesRun))]
    public void StartFew() => Prepare(FewRunning);

    [IterationSetup(Target = nameof(DestroyWhileManyRoutinesRun))]
    public void StartMany() => Prepare(ManyRunning);

    private void Prepare(int running)
    {
        Runtime.MakeCurrent();
        Runtime.Scene.UnloadObjects();
        Runtime.Step(0.02f);
        Worker keeper = new GameObject("Keeper").AddComponent<Worker>();
        for (var i = 0; i < running; i++) keeper.StartCoroutine(Worker.Forever());
        _doomed = new GameObject[Destroyed];
        for (var i = 0; i < Destroyed; i++)
        {
            _doomed[i] = new GameObject("Doomed");
            Worker worker = _doomed[i].AddComponent<Worker>();
            if (i % 2 == 0) worker.StartCoroutine(Worker.Forever());
        }
    }

    private void DestroyAll()
    {
        foreach (GameObject go in _doomed) EngineObject.DestroyImmediate(go);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = Destroyed)]
    public void DestroyWhileFewRoutinesRun() => DestroyAll();

    [Benchmark(OperationsPerInvoke = Destroyed)]
    public void DestroyWhileManyRoutinesRun() => DestroyAll();
}
