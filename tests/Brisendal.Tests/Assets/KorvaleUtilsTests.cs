/*
 * Checks where KorvaleUtils finds assets, what it caches and when its callbacks answer. Each test
 * gets a freshly started AssetGame with empty caches, then writes built-in files or bundles, which
 * the lookups find although the host is already running. MustBundleMode is the switch between the
 * two sources: with it off the built-ins serve, with it on the lookups tested here go to bundles.
 * In these tests the folder in a name is also the bundle's name, so "icons/a.png" is looked for in
 * the bundle "icons".
 */
using Engine;
using Engine.Skeleton;

namespace Brisendal.Tests.Assets;

public class KorvaleUtilsTests : IDisposable
{
    private readonly AssetGame _game = new();
    private HostFixture Host => _game.Host;
    private AssetFiles Files => _game.Files;

    public void Dispose() => _game.Dispose();

    /// <summary>Makes the bundles unreachable, so only the cache can answer.</summary>
    private static void ForgetBundles(string file)
    {
        // All three ways back to the asset are closed: the file on disk, the resource manager's
        // own table and the engine's loaded bundles. Passing false asks the engine to keep the
        // objects already loaded, as the cached sprite is still needed.
        File.Delete(file);
        LuaHelper.GetResManager().bundles.Clear();
        AssetBundle.UnloadAllAssetBundles(false);
    }

    [Fact]
    public void A_built_in_sprite_is_returned_without_being_cached()
    {
        Files.BuiltIn("icons/a.png", AssetFiles.Png());

        Assert.NotNull(KorvaleUtils.getSpriteByName("icons/a.png"));
        // The second call shows that a repeated lookup does not fill the cache either.
        Assert.NotNull(KorvaleUtils.getSpriteByName("icons/a.png"));
        Assert.Empty(KorvaleUtils.gameItemsCache);
    }

    [Fact]
    public void Under_must_bundle_a_bundle_sprite_is_cached_under_its_name_and_sprite()
    {
        AppConst.MustBundleMode = true;
        Files.BuiltIn("icons/a.png", AssetFiles.Png()); // must not be used
        string file = Files.Bundle("icons", ("icons/a.png", "Texture2D", AssetFiles.Png(seed: 2)));

        var first = KorvaleUtils.getSpriteByName("icons/a.png");
        ForgetBundles(file);
        var second = KorvaleUtils.getSpriteByName("icons/a.png");

        Assert.NotNull(first);
        Assert.Same(first, second);
        // The key is the name with "sprite" joined on without a separator.
        Assert.Same(first, KorvaleUtils.gameItemsCache["icons/a.pngsprite"]);
        // The path recorded for the texture is the bundle's asset path, which shows that the
        // built-in file of the same name was not used.
        Assert.StartsWith("Assets/Resources/icons/a.png", TemplateWriter.AssetPathOf(first!.texture));
    }

    [Fact]
    public void A_texture_and_a_sprite_of_one_file_keep_separate_entries()
    {
        AppConst.MustBundleMode = true;
        Files.Bundle("icons", ("icons/a.png", "Texture2D", AssetFiles.Png()));

        var texture = KorvaleUtils.getTextureByName("icons/a.png");
        var sprite = KorvaleUtils.getSpriteByName("icons/a.png");

        // The texture has the plain name as its key and the sprite the suffixed one. Under a
        // shared key, the second lookup would meet an object of the wrong type.
        Assert.IsType<Texture2D>(KorvaleUtils.gameItemsCache["icons/a.png"]);
        Assert.IsType<Sprite>(KorvaleUtils.gameItemsCache["icons/a.pngsprite"]);
        Assert.Same(texture, sprite!.texture);
    }

    /// <summary>
    /// In each row the name must lead to the file although the two may differ: "a.png.png" still
    /// finds a.png, and "sfx/hit.v2.wav" is cut to "sfx/hit" and finds hit.wav.
    /// </summary>
    public static TheoryData<string, string, Func<string, EngineObject?>> BuiltInPaths => new()
    {
        // file in the built-in resources, name asked for, lookup
        { "a.png", "a.png.png", n => KorvaleUtils.getSpriteByName(n) },
        { "icons/b.jpg", "icons/b.jpg", n => KorvaleUtils.getTexture2DByName(n) },
        { "icons/c.png", "icons/c.png", n => KorvaleUtils.getTextureByName(n) },
        { "sfx/hit.wav", "sfx/hit.v2.wav", n => KorvaleUtils.getAudioClipByName(n) }, // the text before the first "."
        { "ui/panel.prefab", "ui/panel.prefab", n => KorvaleUtils.getPrefabByName(n, false) },
    };

    [Theory, MemberData(nameof(BuiltInPaths))]
    public void Built_in_paths_drop_the_extensions_of_the_kind(string file, string name, Func<string, EngineObject?> lookup)
    {
        // The .jpg row also gets PNG bytes, so the lookup must cope with image content that does
        // not match the extension.
        Files.BuiltIn(file, Path.GetExtension(file) switch
        {
            ".wav" => AssetFiles.Wav(),
            ".prefab" => """{ "name": "Panel" }"""u8.ToArray(),
            _ => AssetFiles.Png(),
        });

        Assert.NotNull(lookup(name));
    }

    [Fact]
    public void The_shipped_line_and_skeleton_materials_load_by_name()
    {
        Files.ShipBuiltIns();

        Assert.Equal("Lines/Colored Blended", KorvaleUtils.getMaterialByName("gameui/line.mat")!.shader.name);
        Assert.NotNull(Resources.Load<Material>(KorvaleBehaviour.SkeletonGraphicMaterial));
    }

    [Fact]
    public void Sounds_and_materials_use_one_source_only()
    {
        Files.BuiltIn("sfx/hit.wav", AssetFiles.Wav());
        Files.Bundle("bundled", ("bundled/only.wav", "AudioClip", AssetFiles.Wav()));

        Assert.NotNull(KorvaleUtils.getAudioClipByName("sfx/hit.wav"));
        // With MustBundleMode off, a clip that exists in a bundle alone gives null; there is no
        // second try in the other source. The assertions after the switch show the same in
        // reverse.
        Assert.Null(KorvaleUtils.getAudioClipByName("bundled/only.wav"));
        AppConst.MustBundleMode = true;
        Assert.Null(KorvaleUtils.getAudioClipByName("sfx/hit.wav"));
        Assert.NotNull(KorvaleUtils.getAudioClipByName("bundled/only.wav"));
        Assert.Empty(KorvaleUtils.gameItemsCache);
    }

    [Fact]
    public void A_sound_or_material_name_without_extension_is_refused_when_built_ins_serve()
    {
        // The message is compared in full because it guides script writers; its example extension
        // depends on the kind, ".mat" for materials and ".ogg" for sounds.
        var e = Assert.Throws<ArgumentException>(() => KorvaleUtils.getMaterialByName("gameui/line"));
        Assert.Equal("the Material name \"gameui/line\" has no extension: write the file name with it, for example \"gameui/line.mat\"", e.Message);
        e = Assert.Throws<ArgumentException>(() => KorvaleUtils.getAudioClipByName("sfx/hit"));
        Assert.Equal("the AudioClip name \"sfx/hit\" has no extension: write the file name with it, for example \"sfx/hit.ogg\"", e.Message);
    }

    [Fact]
    public void A_cached_entry_of_another_kind_fails_the_call()
    {
        Files.BuiltIn("ui/a.png", AssetFiles.Png());
        // Unlike a built-in sprite, a built-in texture is cached, under its plain name. The prefab
        // lookup uses the same key, so it meets the texture and throws instead of returning null.
        KorvaleUtils.getTextureByName("ui/a.png");

        var e = Assert.Throws<InvalidCastException>(() => KorvaleUtils.getPrefabByName("ui/a.png", false));
        Assert.Contains("under \"ui/a.png\", not a GameObject", e.Message);
    }

    [Fact]
    public void A_sprite_is_made_once_per_texture_until_the_cache_is_cleared()
    {
        var texture = new Texture2D(40, 20);
        var other = new Texture2D(40, 20);

        var sprite = KorvaleUtils.getSpriteByTexture(texture);
        Assert.Same(sprite, KorvaleUtils.getSpriteByTexture(texture));
        Assert.NotSame(sprite, KorvaleUtils.getSpriteByTexture(other));
        // The sprite covers the whole 40 by 20 texture, which puts its centre pivot at (20, 10).
        Assert.Equal(new Rect(0, 0, 40, 20), sprite.rect);
        Assert.Equal(new Vector2(20, 10), sprite.pivot); // the centre, in pixels
        Assert.Equal(100f, sprite.pixelsPerUnit);

        KorvaleUtils.clearCache();
        Assert.NotSame(sprite, KorvaleUtils.getSpriteByTexture(texture));
    }

    [Fact]
    public void Asynchronous_lookups_answer_at_once_from_built_ins_and_later_from_bundles()
    {
        Files.BuiltIn("icons/a.png", AssetFiles.Png());
        Texture2D? builtIn = null;
        KorvaleUtils.getTexture2DByNameAsync("icons/a.png", t => builtIn = t);
        // No frame has been stepped, so the callback must have run before the call returned.
        // Callers have to expect both this and the delayed answer below.
        Assert.NotNull(builtIn);

        AppConst.MustBundleMode = true;
        Files.Bundle("icons", ("icons/a.png", "Texture2D", AssetFiles.Png()));
        var answers = new List<Sprite?>();
        KorvaleUtils.getSpriteByNameAsync("icons/a.png", answers.Add);
        KorvaleUtils.getSpriteByNameAsync("icons/none.png", answers.Add); // the bundle loads, the asset is missing
        Assert.Empty(answers);
        Host.Step(5);
        // Both answers arrive in the order of the calls: the sprite first, then null for the asset
        // missing from its bundle.
        Assert.Equal(2, answers.Count);
        Assert.NotNull(answers[0]);
        Assert.Null(answers[1]);
    }

    [Fact]
    public void An_asynchronous_lookup_in_a_missing_bundle_never_answers()
    {
        AppConst.MustBundleMode = true;
        int answers = 0;
        // No "spine" bundle was written. The callback is then not even called with null, so code
        // that waits for an answer would wait forever.
        KorvaleUtils.getSkeletonDataByName("spine/hero.asset", _ => answers++);
        Host.Step(10);
        Assert.Equal(0, answers);
    }

    [Fact]
    public void Scripts_receive_asynchronous_results_in_their_function()
    {
        Files.BuiltIn("icons/a.png", AssetFiles.Png(24, 12));
        // The bundle must exist for the script to get nil for "spine/none.asset"; its one asset is
        // only there to fill it. MustBundleMode is not set here, so the skeleton lookup turns to
        // the bundle after the built-ins have no match.
        Files.Bundle("spine", ("spine/other.txt", "TextAsset", [1]));
        Host.Lua.lua!.DoString("""
            Brisendal.KorvaleUtils.getTexture2DByNameAsync("icons/a.png", function(t) print("texture " .. tostring(t ~= nil)) end)
            Brisendal.KorvaleUtils.getSkeletonDataByName("spine/none.asset", function(d) print("data " .. tostring(d)) end)
            """);
        Host.Step(3);

        Assert.Contains("texture true", Host.Lines);
        Assert.Contains("data nil", Host.Lines);
    }

    [Fact]
    public void Skeleton_data_comes_from_the_built_ins_by_its_name_without_extension()
    {
        SkeletonFiles.WriteBuiltIn(Files, "spine/hero");
        SkeletonDataAsset? data = null;
        KorvaleUtils.getSkeletonDataByName("spine/hero.asset", d => data = d);
        // The answer came without a frame step, and a callback that never ran leaves data null and
        // fails here too.
        Assert.NotNull(data?.GetSkeletonData(false));
    }
}
