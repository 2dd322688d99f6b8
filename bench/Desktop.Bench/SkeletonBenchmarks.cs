using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Skeleton;
using Fixtures.Skeleton;

namespace Desktop.Bench;

/// <summary>
/// 100 scene skeletons, one frame per operation, unpaced. The baseline is the region-only skeleton (the same bones
/// and animation with plain quads, as the runtime could draw before meshes); against it the showcase skeleton with
/// its weighted mesh and clipped slot, crossfading between two looping animations the whole time. Both on screen
/// through the engine and the window; and the skeleton runtime alone (advance, pose, constraints, geometry into
/// the builder's kept buffers), where the goal is no managed allocation per frame once warmed up.
/// </summary>
[MemoryDiagnoser]
public class SkeletonBenchmarks
{
    private const int Count = 100;
    private EngineScene? _scene;
    private (Skeleton Skeleton, AnimationState State, SkeletonMeshBuilder Mesh)[] _runtime = [];

    [GlobalSetup(Target = nameof(RegionSkeletonsOnScreen))]
    public void SetUpRegionScene() => SetUpScene(meshes: false);

    [GlobalSetup(Target = nameof(MeshSkeletonsMixingOnScreen))]
    public void SetUpMeshScene() => SetUpScene(meshes: true);

    [GlobalSetup(Target = nameof(RegionRuntime))]
    public void SetUpRegionRuntime() => SetUpRuntime(meshes: false);

    [GlobalSetup(Target = nameof(MeshRuntimeMixing))]
    public void SetUpMeshRuntime() => SetUpRuntime(meshes: true);

    private void SetUpScene(bool meshes)
    {
        _scene = new EngineScene(frameRate: 60, paced: false);
        var asset = ShowcaseSkeleton.Asset(meshes ? ShowcaseSkeleton.Json : ShowcaseSkeleton.RegionsOnlyJson, scale: 0.004f);
        for (int i = 0; i < Count; i++)
        {
            var skeleton = new GameObject("skeleton").AddComponent<SkeletonAnimation>();
            skeleton.skeletonDataAsset = asset;
            skeleton.loop = true;
            skeleton.AnimationName = "wave";
            skeleton.Initialize(true);
            skeleton.transform.position = new Vector3(-5.5f + i % 10 * 1.2f, -3f + i / 10 * 0.65f, 0);
            if (meshes) CrossfadeForever(skeleton.state!, i);
        }
        _scene.Host.RunFrames(30);
    }

    private void SetUpRuntime(bool meshes)
    {
        var data = ShowcaseSkeleton.Asset(meshes ? ShowcaseSkeleton.Json : ShowcaseSkeleton.RegionsOnlyJson).GetSkeletonData(false)!;
        _runtime = new (Skeleton, AnimationState, SkeletonMeshBuilder)[Count];
        for (int i = 0; i < Count; i++)
        {
            var state = new AnimationState(data);
            state.SetAnimation(0, "wave", true);
            if (meshes) CrossfadeForever(state, i);
            _runtime[i] = (new Skeleton(data), state, new SkeletonMeshBuilder());
        }
        for (int frame = 0; frame < 30; frame++) RuntimeFrame();
    }

    // Entries are made when an animation is set, not per frame: start a fade so long it never ends.
    private static void CrossfadeForever(AnimationState state, int i)
    {
        state.Update(i * 0.01f);
        state.SetAnimation(0, "bend", true).MixDuration = 1e6f;
    }

    [GlobalCleanup]
    public void CleanUp() => _scene?.Dispose();

    [Benchmark(Baseline = true)]
    public void RegionSkeletonsOnScreen() => _scene!.Host.RunFrames(1);

    [Benchmark]
    public void MeshSkeletonsMixingOnScreen() => _scene!.Host.RunFrames(1);

    [Benchmark]
    public void RegionRuntime() => RuntimeFrame();

    [Benchmark]
    public void MeshRuntimeMixing() => RuntimeFrame();

    private void RuntimeFrame()
    {
        foreach (var (skeleton, state, mesh) in _runtime)
        {
            state.Update(1 / 60f);
            state.Apply(skeleton);
            skeleton.UpdateWorldTransform();
            mesh.Rebuild(skeleton);
        }
    }
}
