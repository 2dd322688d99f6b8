namespace Engine.Tests.Skeleton;

using Engine.Skeleton;
using Engine.UI;

/// <summary>
/// A mesh skeleton crossfading between two animations, in the world and on a canvas: where the backend keeps no
/// items it draws from the same items and arrays every frame; where it keeps them, a later frame leaves the
/// earlier frame's items as drawn.
/// </summary>
public class SkeletonFrameCostTests : EngineTest
{
    private const string LimbAtlas = """
        limb.png
        size: 16,16
        format: RGBA8888
        filter: Linear,Linear
        repeat: none
        limb
          rotate: false
          xy: 0, 0
          size: 16, 16
          orig: 16, 16
          offset: 0, 0
          index: -1
        """;

    public static TheoryData<string> Places => ["world", "canvas"];

    private sealed class ForgetfulBackend : IRenderBackend
    {
        public readonly List<DrawItem> Items = [];
        public bool KeepsItems => false;
        public void BeginFrame(RenderFrameInfo frame) => Items.Clear();
        public void Draw(DrawItem item) => Items.Add(item);
        public void EndFrame() { }
    }

    private static SkeletonDataAsset Asset() => new()
    {
        name = "limb",
        skeletonJSON = new TextAsset(FeatureSkeletons.Limb),
        atlasText = new TextAsset(LimbAtlas),
        scale = 0.01f,
    };

    /// <summary>The limb bending while it fades into the pinch for longer than any test runs.</summary>
    private static void Crossfade(AnimationState state)
    {
        state.SetAnimation(0, "bend", true);
        state.Update(0.1f);
        state.SetAnimation(0, "pinch", true).MixDuration = 1e6f;
    }

    private void AddLimb(string place)
    {
        if (place == "world")
        {
            new GameObject("camera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
            var skeleton = new GameObject("limb").AddComponent<SkeletonAnimation>();
            skeleton.skeletonDataAsset = Asset();
            skeleton.Initialize(true);
            Crossfade(skeleton.state!);
        }
        else
        {
            var canvas = new GameObject("Canvas", typeof(RectTransform));
            canvas.AddComponent<Canvas>();
            canvas.AddComponent<CanvasScaler>();
            var limb = new GameObject("limb", typeof(RectTransform));
            limb.transform.SetParent(canvas.transform, false);
            var graphic = limb.AddComponent<SkeletonGraphic>();
            graphic.skeletonDataAsset = Asset();
            graphic.Initialize(true);
            Crossfade(graphic.AnimationState!);
        }
    }

    /// <summary>The skeleton's mesh items with a copy of their vertices as they are now.</summary>
    private static IEnumerable<(Vector3[] Vertices, DrawItem Item)> Meshes(IEnumerable<DrawItem> items)
    {
        foreach (var item in items)
        {
            if (item is MeshDrawItem mesh) yield return (mesh.vertices.ToArray(), mesh);
            else if (item is UIMeshItem uiMesh) yield return (uiMesh.vertices.Select(v => (Vector3)v).ToArray(), uiMesh);
        }
    }

    [Fact]
    public void World_frames_allocate_nothing_where_the_backend_keeps_no_items()
    {
        var backend = new ForgetfulBackend();
        Runtime.RenderBackend = backend;
        AddLimb("world");
        Step(5);
        var moving = Meshes(backend.Items).Single().Vertices;

        long before = GC.GetAllocatedBytesForCurrentThread();
        Step(10);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.NotEqual(moving, Meshes(backend.Items).Single().Vertices);
        Assert.Equal(0, allocated);
    }

    // The canvas's own per-graphic work still allocates a little each frame (a plain image does too), so here the
    // skeleton's part is shown by its item: the same object, rewritten, frame after frame.
    [Fact]
    public void Canvas_frames_rewrite_the_same_item_where_the_backend_keeps_no_items()
    {
        var backend = new ForgetfulBackend();
        Runtime.RenderBackend = backend;
        AddLimb("canvas");
        Step(5);
        var (moving, item) = Meshes(backend.Items).Single();

        Step();

        var (now, again) = Meshes(backend.Items).Single();
        Assert.Same(item, again);
        Assert.NotEqual(moving, now);
        var mesh = (UIMeshItem)again;
        Assert.Equal(Rect.MinMaxRect(mesh.vertices.Min(v => v.x), mesh.vertices.Min(v => v.y), mesh.vertices.Max(v => v.x), mesh.vertices.Max(v => v.y)), mesh.rect);
    }

    [Theory]
    [MemberData(nameof(Places))]
    public void A_later_frame_leaves_the_items_a_recording_backend_kept_as_drawn(string place)
    {
        var backend = new RecordingRenderBackend();
        Runtime.RenderBackend = backend;
        AddLimb(place);
        Step(2);
        var (drawn, item) = Meshes(backend.LastFrame!.Items).Single();

        Step(3);

        Assert.Equal(drawn, Meshes([item]).Single().Vertices);
        Assert.NotEqual(drawn, Meshes(backend.LastFrame!.Items).Single().Vertices);
    }
}
