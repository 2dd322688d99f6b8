/*
 * Exercises loading asset bundles from memory, from files and across frames, and what becomes of
 * their assets on unload. Bundles are built in memory by BundleFixtures and, where a path is
 * needed, written to the test's temporary folder. Loaded bundles are registered globally by name,
 * so Dispose clears them before the next test can load "ui" again. Failed loads return null and
 * report through the engine log, which LogCapture collects.
 */
using System.Collections;
using Engine.Tests.Rendering;
using static Engine.Tests.Assets.BundleFixtures;

namespace Engine.Tests.Assets;

public class AssetBundleTests : EngineTest
{
    /// <summary>
    /// Runs the two asynchronous loads one after the other in a coroutine. Path must be set before
    /// the first frame, because Start reads it through Load.
    /// </summary>
    private sealed class Loader : Behaviour
    {
        public string Path = "";
        public AssetBundle? Bundle;
        public Sprite? Icon;
        public int FrameDone;

        protected override void Start() => StartCoroutine(Load());

        private IEnumerator Load()
        {
            var request = AssetBundle.LoadFromFileAsync(Path);
            yield return request;
            // The result is read after the yield, once the request is done. The asset name differs
            // in case from the stored path, so the lookup must ignore case here too.
            Bundle = request.assetBundle;
            var assetRequest = Bundle!.LoadAssetAsync<Sprite>("assets/resources/ui/icons/A.PNG");
            yield return assetRequest;
            Icon = assetRequest.asset as Sprite;
            FrameDone = Time.frameCount;
        }
    }

    public override void Dispose()
    {
        // The true argument also destroys the loaded assets. This runs before the base class tears
        // down the rest.
        AssetBundle.UnloadAllAssetBundles(true);
        base.Dispose();
    }

    private string WriteBundle(string fileName, byte[] bytes)
    {
        string path = Path.Combine(TempFolder, fileName);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    [Fact]
    public void A_bundle_loads_from_a_file_with_assets_found_by_path_or_name_ignoring_case()
    {
        var bundle = AssetBundle.LoadFromFile(WriteBundle("ui.unity3d", UiBundle()))!;

        Assert.Equal("ui", bundle.name);
        // Names are reported in lower case and in index order, although the fixture writes them as
        // "Assets/Resources/...".
        Assert.Equal(["assets/resources/ui/icons/a.png", "assets/resources/ui/readme.txt", "assets/resources/ui/line.mat"], bundle.GetAllAssetNames());
        var sprite = bundle.LoadAsset<Sprite>("Assets/Resources/UI/Icons/A.png")!;
        var texture = bundle.LoadAsset<Texture2D>("assets/resources/ui/icons/a.png")!;
        // Sprite and texture come from one image file, and the texture is created once: the full
        // path, the bare name "a" and the sprite itself lead to the same object.
        Assert.Same(texture, sprite.texture);
        Assert.Same(texture, bundle.LoadAsset<Texture2D>("a"));
        Assert.Equal(TextureFixtures.Pattern(4, 2, 7).GetPixels32(), texture.GetPixels32());
        // The index gives no sprite settings, so the defaults hold: 100 pixels per unit and a
        // centred pivot, which for a 4 by 2 image is (2, 1) in pixels.
        Assert.Equal((100f, new Vector2(2, 1)), (sprite.pixelsPerUnit, sprite.pivot));
        Assert.Equal("hello bundle", bundle.LoadAsset<TextAsset>("readme.txt")!.text);

        var material = bundle.LoadAsset<Material>("assets/resources/ui/line.mat")!;
        Assert.Equal(("Lines/Colored Blended", Color.red, 0.25f), (material.shader.name, material.color, material.GetFloat("_Cutoff")));
        // The material names its texture by path, and that path must resolve to the instance
        // already loaded from this bundle.
        Assert.Same(texture, material.mainTexture);

        // An asset of another type and an asset that does not exist both give null rather than an
        // exception.
        Assert.Null(bundle.LoadAsset<Sprite>("readme.txt"));
        Assert.Null(bundle.LoadAsset<Sprite>("missing.png"));
    }

    [Fact]
    public void A_bundle_already_loaded_yields_nothing_until_it_is_unloaded()
    {
        var bytes = UiBundle();
        using var log = new LogCapture();
        var first = AssetBundle.LoadFromMemory(bytes)!;
        var icon = first.LoadAsset<Sprite>("a.png")!;

        // The clash is decided by the name in the index, not by the source: "copy.unity3d" is
        // refused as well because its index still says "ui". Two refusals leave two errors.
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(WriteBundle("copy.unity3d", bytes)));
        Assert.Equal(2, log.Errors.Count(e => e.Contains("\"ui\" is already loaded")));

        // Unload(false) destroys the bundle but leaves its assets alive, and it frees the name.
        // The next load therefore builds a new sprite instead of finding the old one.
        first.Unload(false);
        Assert.False(icon.IsDestroyed);
        Assert.True(first.IsDestroyed);

        var second = AssetBundle.LoadFromMemory(bytes)!;
        var again = second.LoadAsset<Sprite>("a.png")!;
        Assert.NotSame(icon, again);
        // Unload(true) takes the assets along, including the texture that was loaded just as part
        // of the sprite.
        second.Unload(true);
        Assert.True(again.IsDestroyed);
        Assert.True(again.texture.IsDestroyed);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Asynchronous_loads_complete_in_a_later_frame()
    {
        string path = WriteBundle("ui.unity3d", UiBundle());
        var loader = new GameObject("loader").AddComponent<Loader>();
        loader.Path = path;

        Step();
        // The first step runs Start and issues the request, which may not finish in that same
        // frame. With a further frame for the bundle and another for the asset, the coroutine ends
        // in frame 3.
        Assert.Null(loader.Bundle);
        Step(4);
        Assert.NotNull(loader.Bundle);
        Assert.NotNull(loader.Icon);
        Assert.Equal(3, loader.FrameDone);

        // A missing file does not fail at once: the request stays pending until the next step,
        // then completes with a null bundle.
        var late = AssetBundle.LoadFromFileAsync(Path.Combine(TempFolder, "missing.unity3d"));
        Assert.False(late.isDone);
        Step();
        Assert.True(late.isDone);
        Assert.Null(late.assetBundle);
    }

    /// <summary>
    /// Rows hold a label, the file bytes and a piece of the expected error. The label doubles as
    /// the file name in the test.
    /// </summary>
    public static TheoryData<string, byte[], string> DamagedFiles()
    {
        var good = UiBundle();
        return new()
        {
            { "truncated", good[..(good.Length / 2)], "damaged" },
            { "empty", [], "damaged" },
            { "no index", Zip([new Entry("a.txt", Text("x"))], (string?)null), "no index" },
            { "index not JSON", Zip([], "{ name: "), "not valid JSON" },
            { "index without name", Zip([], """{ "assets": [] }"""), "\"name\"" },
            { "asset missing", Zip([], """{ "name": "x", "assets": [ { "path": "a.png" } ] }"""), "missing from the archive" },
            { "unknown kind", Zip([new Entry("a.dat", [1])], """{ "name": "x", "assets": [ { "path": "a.dat", "kind": "Sound" } ] }"""), "unknown kind" },
            { "name not UTF-8", Zip([], [.. "{ \"name\": \"u"u8, 0xFF, .. "i\" }"u8]), "holds text that is not valid UTF-8" },
            { "path of the wrong type", Zip([], """{ "name": "x", "assets": [ { "path": 5 } ] }"""), "the \"path\" of an asset in \"bundle.json\" must be a text, not 5" },
            { "asset not an object", Zip([], """{ "name": "x", "assets": [ 3 ] }"""), "must be an object, not 3" },
        };
    }

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void Damaged_bundle_files_load_nothing_and_log_what_is_wrong(string what, byte[] bytes, string expected)
    {
        using var log = new LogCapture();
        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.Null(AssetBundle.LoadFromFile(WriteBundle(what + ".unity3d", bytes)));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        // Memory and file loading must both log the error, hence exactly two matches.
        Assert.Equal(2, log.Errors.Count(e => e.Contains(expected)));
    }

    [Fact]
    public void The_index_can_give_an_image_its_sprite_pivot_pixels_per_unit_and_border()
    {
        var bundle = AssetBundle.LoadFromMemory(Zip([new Entry("hero.png", Png(20, 10, 1))], """
            { "name": "heroes", "assets": [ { "path": "hero.png", "kind": "Texture2D", "pivot": [0.5, 0], "pixelsPerUnit": 10, "border": [1, 2, 3, 4] } ] }
            """))!;
        var sprite = bundle.LoadAsset<Sprite>("hero")!;
        // The index gives the pivot as a fraction of the image: [0.5, 0] of 20 by 10 pixels
        // becomes (10, 0).
        Assert.Equal((new Vector2(10, 0), 10f, new Vector4(1, 2, 3, 4)), (sprite.pivot, sprite.pixelsPerUnit, sprite.border));
        // At 10 pixels per unit the sprite is 2 by 1 units. With the pivot at the bottom centre,
        // its middle lies half a unit above the origin.
        Assert.Equal(new Vector3(0, 0.5f, 0), sprite.bounds.center);
    }

    [Fact]
    public void A_damaged_asset_fails_alone()
    {
        var bundle = AssetBundle.LoadFromMemory(Bundle("mixed",
            new Entry("broken.png", [1, 2, 3]),
            new Entry("fine.txt", Text("ok"))))!;
        // The capture starts after the bundle has loaded, so the error it finds comes from the
        // request for the broken image, not from opening the bundle.
        using var log = new LogCapture();
        Assert.Null(bundle.LoadAsset<Texture2D>("broken.png"));
        Assert.Contains(log.Errors, e => e.Contains("broken.png") && e.Contains("\"mixed\""));
        Assert.Equal("ok", bundle.LoadAsset<TextAsset>("fine.txt")!.text);
    }

    [Fact]
    public void The_manifest_bundle_answers_transitive_dependencies_in_manifest_order()
    {
        // The manifest is an ordinary entry without an extension, so its kind has to be stated in
        // the index.
        var bundle = AssetBundle.LoadFromFile(WriteBundle("StreamingAssets", Bundle("StreamingAssets",
            new Entry("AssetBundleManifest", Text("""
                { "base.unity3d": { "dependencies": [] },
                  "ui.unity3d": { "dependencies": ["widgets.unity3d"] },
                  "widgets.unity3d": { "dependencies": ["base.unity3d"] } }
                """), "AssetBundleManifest"))))!;
        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName)!;
        Assert.Equal(["base.unity3d", "widgets.unity3d"], manifest.GetAllDependencies("ui.unity3d"));
    }
}
