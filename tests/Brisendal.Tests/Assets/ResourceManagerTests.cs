/*
 * Exercises ResourceManager with real bundle files that BundleBuilder writes to the data folder. A
 * test writes bundles, and where dependencies matter a manifest, then loads through the
 * synchronous or the asynchronous calls and reads the outcome from the bundle table, the
 * remembered names and the host's log. Asynchronous results arrive only while the host is stepped.
 * The remembered names are static and loaded bundles outlive the manager, so both are cleared
 * around the tests.
 */
using Engine;

namespace Brisendal.Tests.Assets;

public class ResourceManagerTests : IDisposable
{
    private const string Png1x1 =
        "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    private readonly HostFixture _host = new();
    private readonly ResourceManager _res;

    public ResourceManagerTests()
    {
        // Got appends the length of the list it receives, so a test can read from got[1] how many
        // results the first call handed over.
        _host.WriteGame("got = {} function Main() end function Got(list) got[#got + 1] = #list end");
        ResourceManager.loadedName.Clear();
        _host.Start();
        _res = LuaHelper.GetResManager();
    }

    public void Dispose()
    {
        ResourceManager.loadedName.Clear();
        // Bundles left loaded here would still be loaded when the next test writes its own files
        // under the same names.
        AssetBundle.UnloadAllAssetBundles(true);
        _host.Dispose();
    }

    private static BundleBuilder Bundle(string name, params string[] textAssets)
    {
        var bundle = new BundleBuilder(name);
        // The content repeats the path, so a test can tell from the text which asset it was given.
        foreach (string path in textAssets) bundle.AddText(path, "text of " + path);
        return bundle;
    }

    private static void Write(BundleBuilder bundle, string file) => bundle.WriteTo(Util.DataPath + file);

    /// <summary>The manifest bundle: bundle name → its direct dependencies.</summary>
    private void WriteManifest(params (string Name, string[] Dependencies)[] bundles)
    {
        // For ("b.unity3d", ["c.unity3d"]) this gives {"b.unity3d": { "dependencies":
        // ["c.unity3d"] }}. Names carry the extension, unlike the argument of LoadAssetBundle.
        string json = "{" + string.Join(",", bundles.Select(b =>
            $"\"{b.Name}\": {{ \"dependencies\": [{string.Join(",", b.Dependencies.Select(d => $"\"{d}\""))}] }}")) + "}";
        new BundleBuilder("StreamingAssets").Add("AssetBundleManifest", "AssetBundleManifest", System.Text.Encoding.UTF8.GetBytes(json))
            .WriteTo(Util.DataPath + AppConst.AssetDir);
        // The manifest is read by Initialize, which also empties the bundle table, so call
        // WriteManifest before loading the bundles a test wants to keep.
        _res.Initialize();
    }

    [Fact]
    public void Sync_load_lower_cases_the_names_and_tries_the_second_chance_bundle()
    {
        Write(new BundleBuilder("ui").Add("Assets/Resources/ui/icons/a.png", "Texture2D", Convert.FromBase64String(Png1x1)), "ui.unity3d");
        Write(new BundleBuilder("ui_res").Add("Assets/Resources1/ui/icons/b.png", "Texture2D", Convert.FromBase64String(Png1x1)), "ui_res.unity3d");

        // The part before the first slash picks the bundle: "ui/icons/A.png" is looked up in
        // ui.unity3d, under its lower-case name.
        Assert.NotNull(_res.LoadSpriteFromAB("ui/icons/A.png"));
        Assert.NotNull(_res.LoadTexture2DFromAB("ui/icons/B.png")); // only in ui_res
        Assert.Null(_res.LoadSpriteFromAB("ui/icons/c.png"));
        // The failed search for c.png adds no third entry; the keys stand in the order in which
        // the bundles were loaded.
        Assert.Equal(["ui.unity3d", "ui_res.unity3d"], _res.bundles.Keys);
    }

    [Fact]
    public void A_bundle_is_read_once_and_every_name_is_remembered()
    {
        Write(Bundle("x", "Assets/Resources/x/a.txt"), "x.unity3d");

        var first = _res.LoadAssetBundle("x");
        // With the file gone, the second call can succeed only from the table.
        File.Delete(Util.DataPath + "x.unity3d");
        var second = _res.LoadAssetBundle("x");

        Assert.NotNull(first);
        Assert.Same(first, second);
        // The name is noted on each call, even when the table answers, and without the extension.
        Assert.Equal(["x", "x"], ResourceManager.loadedName);
    }

    [Fact]
    public void Dependencies_load_first_and_an_unloaded_one_is_not_reloaded_until_names_are_cleared()
    {
        WriteManifest(("c.unity3d", []), ("b.unity3d", ["c.unity3d"]), ("d.unity3d", ["c.unity3d"]));
        Write(Bundle("c", "Assets/Resources/c/x.txt"), "c.unity3d");
        Write(Bundle("b", "Assets/Resources/b/x.txt"), "b.unity3d");
        Write(Bundle("d", "Assets/Resources/d/x.txt"), "d.unity3d");

        _res.LoadAssetBundle("b");
        Assert.Equal(["c.unity3d", "b.unity3d"], _res.bundles.Keys);

        // This takes c out of the table but leaves its name among the remembered ones, which is
        // why loading d does not bring it back.
        _res.unLoadAssetBundle(["c.unity3d"]);
        _res.LoadAssetBundle("d");
        // Sorted, because after a removal the key order need not follow the load order.
        Assert.Equal(["b.unity3d", "d.unity3d"], _res.bundles.Keys.Order());

        _res.clearAllLoadedName();
        // d has to leave the table as well: a bundle still in it is handed back without being read
        // again.
        _res.unLoadAssetBundle(["d.unity3d"]);
        _res.LoadAssetBundle("d");
        Assert.Equal(["b.unity3d", "c.unity3d", "d.unity3d"], _res.bundles.Keys.Order());
    }

    [Fact]
    public void Without_a_manifest_bundles_load_without_dependencies_and_the_miss_is_logged()
    {
        Write(Bundle("b", "Assets/Resources/b/x.txt"), "b.unity3d");
        Assert.NotNull(_res.LoadAssetBundle("b"));
        Assert.Contains("Please initialize AssetBundleManifest by calling AssetBundleManager.Initialize()", _host.Lines);
    }

    [Fact]
    public void Initialize_without_a_manifest_file_empties_the_table_only()
    {
        WriteManifest(("b.unity3d", ["c.unity3d"]));
        // The table still holds b when Initialize runs again and finds no manifest file.
        File.Delete(Util.DataPath + AppConst.AssetDir);
        Write(Bundle("b", "Assets/Resources/b/x.txt"), "b.unity3d");
        _res.LoadAssetBundle("b");

        _res.Initialize();

        Assert.Empty(_res.bundles);
        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("Please initialize")); // the manifest is still there
    }

    [Fact]
    public void Unloading_an_unknown_name_fails_after_the_names_before_it()
    {
        Write(Bundle("b", "Assets/Resources/b/x.txt"), "b.unity3d");
        _res.LoadAssetBundle("b");
        // The names are worked through one by one and nothing is rolled back: b is already gone
        // when the unknown name throws.
        Assert.Throws<KeyNotFoundException>(() => _res.unLoadAssetBundle(["b.unity3d", "nothing.unity3d"]));
        Assert.Empty(_res.bundles);
    }

    [Fact]
    public void LoadPrefab_hands_over_the_assets_found_in_order()
    {
        Write(Bundle("p", "Assets/Resources/p/one.txt", "Assets/Resources/p/three.txt"), "p.unity3d");
        var got = new List<string>();
        using var func = _host.Lua.lua!.GetFunction("Got")!;

        // The bundle name is lower-cased ("P" finds p.unity3d) and asset paths match whatever
        // their case. two.txt is missing and is left out, not passed on as a null, so the list has
        // two entries.
        _res.LoadPrefab("P", ["assets/resources/p/one.txt", "assets/resources/p/two.txt", "assets/resources/p/three.txt"], func);

        Assert.Equal(2.0, _host.Lua.lua!.DoString("return got[1]")[0]);
    }

    [Theory]
    [InlineData("noslash")]
    public void A_file_name_without_a_slash_is_an_error(string name)
    {
        // Both forms throw from the call itself; the asynchronous one does not wait for a frame or
        // use its callback. Assert.Throws accepts this exact type only.
        Assert.Throws<ArgumentException>(() => _res.LoadSpriteFromAB(name));
        Assert.Throws<ArgumentException>(() => _res.LoadDataFromABAsync<TextAsset>(name, _ => { }, null));
    }

    [Fact]
    public void A_file_name_starting_with_a_slash_gives_nothing()
    {
        bool called = false;
        Assert.Null(_res.LoadSpriteFromAB("/ui/a.png"));
        _res.LoadDataFromABAsync<TextAsset>("/ui/a.txt", _ => called = true, null);
        _host.Step(5);
        Assert.False(called);
    }

    [Fact]
    public void Async_requests_for_one_bundle_share_one_load_and_run_in_arrival_order()
    {
        Write(Bundle("UI", "Assets/Resources/UI/a.txt", "Assets/Resources/UI/b.txt"), "UI.unity3d");
        var order = new List<string>();

        // Neither request has seen a frame yet when the second one comes in, so both wait for the
        // same bundle.
        _res.LoadDataFromABAsync<TextAsset>("UI/a.txt", r => order.Add("first " + (r[0] as TextAsset)?.text), null);
        _res.LoadDataFromABAsync<TextAsset>("UI/b.txt", r => order.Add("second " + (r[0] as TextAsset)?.text), null);
        // Stops as soon as the first callback has run; the bound of 30 frames keeps a broken load
        // from hanging the test.
        for (int i = 0; i < 30 && order.Count < 1; i++) _host.Step();
        // joins the routine that is still serving the bundle
        _res.LoadDataFromABAsync<TextAsset>("UI/missing.txt", r => order.Add("third " + (r[0] == null)), null);
        for (int i = 0; i < 30 && order.Count < 3; i++) _host.Step();

        // An asset missing from a bundle that did load still gets its callback, with a null entry.
        // A missing bundle gives no callback at all.
        Assert.Equal(["first text of Assets/Resources/UI/a.txt", "second text of Assets/Resources/UI/b.txt", "third True"], order);
        Assert.Equal(["UI.unity3d"], _res.bundles.Keys);
        Assert.Single(_host.Lines, l => l == "---OnLoadAssetAsync---UIsuccess");
    }

    [Fact]
    public void Async_load_keeps_the_case_and_has_no_second_chance()
    {
        Write(Bundle("ui", "Assets/Resources/ui/a.txt"), "ui.unity3d");
        bool called = false;

        _res.LoadDataFromABAsync<TextAsset>("UI/a.txt", _ => called = true, null);
        _host.Step(30);

        Assert.False(called); // UI.unity3d does not exist: the request is dropped
        // The log shows the name as it was asked for, not in lower case.
        Assert.Contains("OnLoadAsset--->>>UI", _host.Lines);
        Assert.Empty(_res.bundles);
    }

    [Fact]
    public void Async_script_callback_gets_the_results_and_is_disposed()
    {
        Write(Bundle("s", "Assets/Resources/s/a.txt"), "s.unity3d");
        // No using here, unlike in the LoadPrefab test: the loader takes over the function and
        // disposes it after the call.
        var func = _host.Lua.lua!.GetFunction("Got")!;

        _res.LoadDataFromABAsync<TextAsset>("s/a.txt", null, func);
        _host.Step(30);

        Assert.Equal(1.0, _host.Lua.lua!.DoString("return got[1]")[0]);
        Assert.False(func.IsAlive);
    }

    [Fact]
    public void Async_load_waits_for_the_dependencies()
    {
        WriteManifest(("c.unity3d", []), ("b.unity3d", ["c.unity3d"]));
        Write(Bundle("c", "Assets/Resources/c/x.txt"), "c.unity3d");
        Write(Bundle("b", "Assets/Resources/b/x.txt"), "b.unity3d");
        TextAsset? got = null;

        _res.LoadDataFromABAsync<TextAsset>("b/x.txt", r => got = r[0] as TextAsset, null);
        for (int i = 0; i < 30 && got == null; i++) _host.Step();

        Assert.NotNull(got);
        // c stands first, so it was in the table before b was added.
        Assert.Equal(["c.unity3d", "b.unity3d"], _res.bundles.Keys);
    }
}
