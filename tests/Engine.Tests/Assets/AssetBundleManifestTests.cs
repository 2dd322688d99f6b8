/*
 * Checks how an asset bundle manifest, parsed from JSON, answers questions about dependencies,
 * hashes and variants. The tests share one constant manifest and parse it afresh, so they hold no
 * common state. Malformed JSON and entries of the wrong shape must surface as
 * InvalidDataException.
 */
namespace Engine.Tests.Assets;

public class AssetBundleManifestTests
{
    /// <summary>ui needs widgets, which needs fonts and common; fonts needs common too. Listed out of dependency order.</summary>
    private const string ThreeLevels = """
        {
          "common.unity3d": { "dependencies": [], "hash": "c0" },
          "ui.unity3d": { "dependencies": ["widgets.unity3d"], "hash": "u1" },
          "fonts.unity3d": { "dependencies": ["common.unity3d"], "hash": "f2" },
          "hero.hd.unity3d": { "dependencies": [], "hash": "h3", "variant": "hd" },
          "widgets.unity3d": { "dependencies": ["fonts.unity3d", "common.unity3d", "extra.unity3d"], "hash": "w4" },
          "loop.unity3d": { "dependencies": ["loop.unity3d", "ui.unity3d"] }
        }
        """;

    /// <summary>
    /// The closure comes back in the order the manifest lists its bundles, not in the order of
    /// discovery. "extra.unity3d" is named as a dependency but has no entry, so it goes last.
    /// "loop.unity3d" depends on itself, and the walk must end and leave it out of its own result.
    /// An unknown bundle gives an empty array.
    /// </summary>
    [Theory]
    [InlineData("ui.unity3d", new[] { "common.unity3d", "fonts.unity3d", "widgets.unity3d", "extra.unity3d" })]
    [InlineData("widgets.unity3d", new[] { "common.unity3d", "fonts.unity3d", "extra.unity3d" })]
    [InlineData("common.unity3d", new string[0])]
    [InlineData("unknown.unity3d", new string[0])]
    [InlineData("loop.unity3d", new[] { "common.unity3d", "ui.unity3d", "fonts.unity3d", "widgets.unity3d", "extra.unity3d" })]
    public void All_dependencies_are_transitive_in_manifest_order(string bundle, string[] expected) =>
        Assert.Equal(expected, AssetBundleManifest.Parse(ThreeLevels).GetAllDependencies(bundle));

    [Fact]
    public void Lists_direct_dependencies_hashes_and_variants()
    {
        var manifest = AssetBundleManifest.Parse(ThreeLevels);
        Assert.Equal(["widgets.unity3d"], manifest.GetDirectDependencies("ui.unity3d"));
        Assert.Equal("w4", manifest.GetAssetBundleHash("widgets.unity3d"));
        Assert.Equal(["hero.hd.unity3d"], manifest.GetAllAssetBundlesWithVariant());
        // Six entries are listed; "extra.unity3d" is merely depended on and does not count.
        Assert.Equal(6, manifest.GetAllAssetBundles().Length);
    }

    [Theory]
    [InlineData("[1, 2]")]
    [InlineData("""{ "a": 3 }""")]
    [InlineData("""{ "a": { """)]
    public void Damaged_manifests_fail_cleanly(string json) =>
        Assert.Throws<InvalidDataException>(() => AssetBundleManifest.Parse(json));
}
