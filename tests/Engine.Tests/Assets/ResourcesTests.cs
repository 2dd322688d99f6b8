/*
 * Covers loading by path from a Resources folder, including skeleton assets that pull in further
 * files. The constructor writes a fresh set of files under the temporary folder for each test,
 * since xUnit creates a new instance per test. Tests then load by path without extension, and the
 * requested type selects among files that share a name. The last test carries a loaded skeleton
 * through animation and rendering, using a recording backend to inspect what was drawn.
 */
using Engine.Skeleton;
using Engine.Tests.Audio;
using Engine.Tests.Rendering;
using Engine.Tests.Skeleton;

namespace Engine.Tests.Assets;

public class ResourcesTests : EngineTest
{
    /// <summary>
    /// One 16 by 16 page with two regions. The first line names the page image, which is looked up
    /// beside the atlas, so it must match the "hero.png" written by the constructor.
    /// </summary>
    public const string HeroAtlas = """
        hero.png
        size: 16,16
        format: RGBA8888
        filter: Linear,Linear
        repeat: none
        fist
          rotate: false
          xy: 0, 0
          size: 4, 2
          orig: 4, 2
          offset: 0, 0
          index: -1
        open
          rotate: false
          xy: 8, 8
          size: 6, 6
          orig: 6, 6
          offset: 0, 0
          index: -1
        """;

    public ResourcesTests()
    {
        Put("ui/icons/a.png", TextureFixtures.Pattern(4, 4, 1).EncodeToPNG());
        // Three bytes that are no image; the damaged-resource test relies on them.
        Put("ui/broken.png", [1, 2, 3]);
        Put("sfx/beep.wav", WavFixtures.Wav(1, 1, 8000, 16, WavFixtures.Pcm16(0, 100)));
        Put("skeletons/hero.json", BundleFixtures.Text(SkeletonFixtures.TwoBones));
        Put("skeletons/hero.atlas.txt", BundleFixtures.Text(HeroAtlas));
        Put("skeletons/hero.png", TextureFixtures.Pattern(16, 16, 5).EncodeToPNG());
        // Ties the skeleton and atlas together by file names relative to its own folder. Four
        // files here start with "hero", and loading "skeletons/hero" tells them apart by type.
        Put("skeletons/hero.asset", BundleFixtures.Text("""{ "skeleton": "hero.json", "atlas": "hero.atlas.txt", "scale": 0.5 }"""));
        Put("panel.prefab", BundleFixtures.Text("""
            { "name": "Panel", "components": [ { "type": "SpriteRenderer", "sprite": { "asset": "Assets/Resources/ui/icons/a.png" } } ] }
            """));
    }

    private void Put(string path, byte[] bytes)
    {
        string full = Path.Combine(TempFolder, "Resources", path);
        // File.WriteAllBytes does not create missing folders, and most of these paths are nested.
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
    }

    [Fact]
    public void Resources_load_by_path_without_extension_ignoring_case()
    {
        var sprite = Resources.Load<Sprite>("ui/icons/a")!;
        // Loads are cached regardless of letter case: the texture found under another spelling is
        // the very one the sprite uses.
        Assert.Same(sprite.texture, Resources.Load<Texture2D>("UI/Icons/A"));
        Assert.Same(sprite, Resources.Load<Sprite>("ui/icons/a"));
        Assert.Equal((1, 8000, 2), (Resources.Load<AudioClip>("sfx/beep")!.channels, Resources.Load<AudioClip>("sfx/beep")!.frequency, Resources.Load<AudioClip>("sfx/beep")!.samples));
        // The prefab refers to its sprite by full "Assets/Resources/..." path with extension, yet
        // must reach the same cached instance as the short path.
        Assert.Same(sprite, Resources.Load<GameObject>("panel")!.GetComponent<SpriteRenderer>()!.sprite);

        // First a file that does not exist, then an image requested as audio: neither throws.
        Assert.Null(Resources.Load<Sprite>("ui/icons/b"));
        Assert.Null(Resources.Load<AudioClip>("ui/icons/a"));
        Assert.Null(Resources.Load<TextAsset>("../Resources/ui/icons/a"));
    }

    [Fact]
    public void A_damaged_resource_loads_nothing_and_logs_it()
    {
        using var log = new LogCapture();
        Assert.Null(Resources.Load<Texture2D>("ui/broken"));
        Assert.Contains(log.Errors, e => e.Contains("broken.png"));
    }

    [Fact]
    public void Asynchronous_loads_complete_in_a_later_frame()
    {
        var request = Resources.LoadAsync<Sprite>("ui/icons/a");
        Assert.False(request.isDone);
        Step();
        Assert.True(request.isDone);
        Assert.IsType<Sprite>(request.asset);
    }

    [Fact]
    public void A_skeleton_data_asset_reads_its_skeleton_atlas_and_page_images()
    {
        var asset = Resources.Load<SkeletonDataAsset>("skeletons/hero")!;
        var data = asset.GetSkeletonData(false)!;
        // The parsed data is kept by the asset, so repeated calls return one object until Clear
        // drops it.
        Assert.Same(data, asset.GetSkeletonData(false));
        Assert.Equal(5f, data.FindBone("arm")!.X);

        var region = (RegionAttachment)data.DefaultSkin!.GetAttachment(0, "fist")!;
        // The atlas page takes its texture through the same cache as a direct load, so the image
        // is not held twice.
        Assert.Same(Resources.Load<Texture2D>("skeletons/hero"), region.Region!.Page.Texture);

        asset.Clear();
        Assert.NotSame(data, asset.GetSkeletonData(false));
    }

    [Fact]
    public void A_scene_skeleton_animates_and_draws_its_regions_with_the_page_texture()
    {
        var backend = new RecordingRenderBackend();
        Runtime.RenderBackend = backend;
        new GameObject("camera").AddComponent<Camera>().transform.position = new Vector3(0, 0, -10);
        var go = new GameObject("hero");
        var component = go.AddComponent<SkeletonAnimation>();
        component.skeletonDataAsset = Resources.Load<SkeletonDataAsset>("skeletons/hero");
        component.AnimationName = "swing";
        // Initialize builds the skeleton and the animation state at once, so the track entry
        // exists for the Complete handler below before any frame has run.
        component.Initialize(true);
        component.loop = false;
        // The test adds no MeshRenderer itself; it comes with the SkeletonAnimation.
        go.GetComponent<MeshRenderer>()!.sortingOrder = 7;
        var completed = new List<string>();
        component.state!.GetCurrent(0)!.Complete += e => completed.Add(e.Animation.Name);

        // 25 steps of 0.02 s make 0.5 s, at which the root stands at 45 degrees.
        Step(25, dt: 0.02f);

        Assert.Equal(45f, component.skeleton!.FindBone("root")!.WorldRotationX, 2);
        var quad = Assert.Single(backend.LastFrame!.ItemsOf<MeshDrawItem>());
        Assert.Same(go.GetComponent<MeshRenderer>(), quad.renderer);
        Assert.Equal(7, quad.sortingOrder);
        Assert.Same(Resources.Load<Texture2D>("skeletons/hero"), quad.texture);
        // A region attachment is drawn as one quad, hence four vertices in a single draw item.
        Assert.Equal(4, quad.vertices.Length);

        // Now 1.1 s have passed and the animation has ended. Without looping, Complete fires once
        // and the root holds its final 90 degrees.
        Step(30, dt: 0.02f);
        Assert.Equal(["swing"], completed);
        Assert.Equal(90f, component.skeleton!.FindBone("root")!.WorldRotationX, 2);
    }
}
