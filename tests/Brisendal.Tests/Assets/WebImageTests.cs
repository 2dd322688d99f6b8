/*
 * Checks how KorvaleBehaviour fetches images from web addresses and keeps them in memory and on
 * disk. A loopback server answers with generated PNG files and notes the paths asked for, so a
 * test can prove that a cache was used by counting requests. Images are shown by a routine that
 * needs the host to be stepped. The memory list, its limit and the disk switch are static: the
 * constructor empties the list and Dispose restores the settings.
 */
using System.Collections.Concurrent;
using Engine;
using Fixtures;

namespace Brisendal.Tests.Assets;

public class WebImageTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly LoopbackHttpServer _server;
    /// <summary>Paths the server was asked for, in order.</summary>
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Field initializers run before the constructor body and any test, so this holds the value
    /// from before the test changed it.
    /// </summary>
    private readonly int _savedLength = KorvaleBehaviour.cacheImageLength;
    private readonly bool _savedReadFromFile = KorvaleBehaviour.readFromFile;

    public WebImageTests()
    {
        _host.WriteGame();
        _host.Start();
        KorvaleBehaviour.imageList.Clear();
        KorvaleUtils.clearCache();
        _server = new LoopbackHttpServer(async context =>
        {
            // The path starts with a slash, so "/a.png" has length 6 and gets the image of seed 6.
            // Addresses of equal length get the same image.
            string path = context.Request.Url!.PathAndQuery;
            _requests.Enqueue(path);
            if (path.StartsWith("/missing")) await LoopbackHttpServer.Reply(context, 404, "no such image");
            else await LoopbackHttpServer.Reply(context, 200, AssetFiles.Png(seed: path.Length), "image/png");
        });
    }

    public void Dispose()
    {
        _server.Dispose();
        KorvaleBehaviour.imageList.Clear();
        KorvaleBehaviour.cacheImageLength = _savedLength;
        KorvaleBehaviour.readFromFile = _savedReadFromFile;
        KorvaleUtils.clearCache();
        _host.Dispose();
    }

    private string Url(string path) => _server.Url + path;

    /// <summary>
    /// The file is named after the MD5 of the whole address, with no extension.
    /// </summary>
    private static string CacheFile(string url) => Util.DataPath + "imageCache/" + KorvaleBehaviour.Md5Sum(url);

    private static GameObject Target()
    {
        var go = new GameObject("target");
        go.AddComponent<SpriteRenderer>();
        return go;
    }

    private static Sprite? Shown(GameObject go) => go.GetComponent<SpriteRenderer>()!.sprite;

    /// <summary>Runs the image routine for the address on a new object and steps until it has ended (shown or not).</summary>
    private GameObject Show(string url)
    {
        var go = Target();
        RunToEnd(go, url);
        return go;
    }

    private void RunToEnd(GameObject go, string url)
    {
        bool ended = false;
        // The game manager runs the routine, so it does not depend on the target object staying
        // alive.
        LuaHelper.GetGameManager()!.StartCoroutine(Then(KorvaleBehaviour.ShowHttpImage(go, url), () => ended = true));
        _host.StepUntil(() => ended, "the image routine of " + url);
    }

    /// <summary>
    /// Runs the routine to its end and only then the action. That way a test can also wait for a
    /// routine that shows nothing.
    /// </summary>
    private static System.Collections.IEnumerator Then(System.Collections.IEnumerator routine, Action after)
    {
        yield return routine;
        after();
    }

    [Fact]
    public void A_web_address_returns_at_once_and_the_image_arrives_in_a_later_frame()
    {
        var go = Target();
        KorvaleBehaviour.SetSpriteImage(go, Url("a.png"));
        Assert.Null(Shown(go));

        _host.StepUntil(() => Shown(go) != null, "the image");
        Assert.Equal(32, Shown(go)!.texture.width);
        Assert.Equal(TextureFormat.RGB565, Shown(go)!.texture.format); // compressed, since the disk cache is on
        Assert.Single(KorvaleBehaviour.imageList);
        // The file holds the bytes as downloaded, not the compressed texture.
        Assert.Equal(AssetFiles.Png(seed: "/a.png".Length), File.ReadAllBytes(CacheFile(Url("a.png"))));
    }

    [Fact]
    public void The_second_showing_comes_from_memory_refreshing_its_last_use_without_network_or_disk()
    {
        Show(Url("a.png"));
        var entry = Assert.Single(KorvaleBehaviour.imageList);
        // A value no real use would leave, so the refresh can be seen.
        entry.lastTime = -5;
        // With the file gone only memory can serve, and the last check shows that the file is not
        // written again.
        File.Delete(CacheFile(Url("a.png")));

        var go = Target();
        KorvaleBehaviour.SetSpriteImage(go, Url("a.png"));
        Assert.Null(Shown(go)); // a memory hit too waits a frame
        _host.Step();

        Assert.Same(entry.texture, Shown(go)!.texture);
        Assert.True(entry.lastTime >= 0);
        Assert.Single(_requests);
        Assert.False(File.Exists(CacheFile(Url("a.png"))));
    }

    [Fact]
    public void After_a_restart_the_cache_file_serves_and_memory_is_not_filled()
    {
        Show(Url("a.png"));
        KorvaleBehaviour.imageList.Clear(); // what a new process starts with
        // The sprites kept per texture go too, so nothing of the first showing is left in memory.
        KorvaleUtils.clearCache();

        var go = Show(Url("a.png"));

        Assert.NotNull(Shown(go));
        Assert.Single(_requests);
        Assert.Empty(KorvaleBehaviour.imageList);
    }

    [Theory]
    [InlineData(1023, 2)] // taken as a broken download: fetched again and replaced
    [InlineData(1024, 1)]
    public void A_cache_file_serves_only_from_1024_bytes(int length, int requests)
    {
        string url = Url("a.png");
        Directory.CreateDirectory(Util.DataPath + "imageCache");
        var png = AssetFiles.Png(8, 8, seed: 7); // well below 1023 bytes
        // Zeros after the end of a PNG do not disturb its decoding, so the padded file is still a
        // valid image and only its length decides.
        File.WriteAllBytes(CacheFile(url), png.Concat(new byte[length - png.Length]).ToArray());
        Assert.Equal(length >= 1024 ? "file://" + CacheFile(url) : null, KorvaleBehaviour.getTextureFromFile(KorvaleBehaviour.Md5Sum(url)));

        var go = Show(url);

        Assert.NotNull(Shown(go));
        // The parameter is one above the server's count: 1023 bytes lead to one fetch, 1024 to
        // none.
        Assert.Equal(requests - 1, _requests.Count);
        // A file that was too short now has the length of the server's image; an accepted one is
        // left as it was.
        Assert.Equal(length >= 1024 ? length : AssetFiles.Png(seed: "/a.png".Length).Length, new FileInfo(CacheFile(url)).Length);
    }

    [Fact]
    public void Without_the_disk_cache_nothing_is_read_or_written_and_textures_stay_uncompressed()
    {
        // The switch governs writing as well as reading: not even the folder is created.
        KorvaleBehaviour.readFromFile = false;

        var first = Show(Url("a.png"));
        var second = Show(Url("a.png"));

        Assert.False(Directory.Exists(Util.DataPath + "imageCache"));
        Assert.Equal(TextureFormat.RGBA32, Shown(first)!.texture.format);
        Assert.Same(Shown(first)!.texture, Shown(second)!.texture); // memory still serves
        Assert.Single(_requests);
    }

    [Theory]
    [InlineData(10, 6)]
    [InlineData(100, 51)]
    public void Beyond_the_limit_the_least_recently_used_half_of_it_goes(int limit, int left)
    {
        KorvaleBehaviour.cacheImageLength = limit;
        var older = new List<Texture2D>();
        var age = new List<int>();
        for (int i = 0; i < limit; i++)
        {
            older.Add(new Texture2D(2, 2));
            // 7 shares no factor with 10 or 100, so the ages are a permutation of 0 to limit - 1.
            // For 10 they run 0, 7, 4, 1, 8, 5, 2, 9, 6, 3.
            age.Add(i * 7 % limit); // all different, in no particular order
            KorvaleBehaviour.AddImageToCache(older[i], "key" + i);
            KorvaleBehaviour.imageList[i].lastTime = age[i] - 1000; // all before the new one
        }

        // This is the entry that exceeds the limit. With a limit of 10 there are 11 entries, half
        // the limit (5) goes and 6 stay; with 100, 101 less 50 leaves 51.
        Show(Url("new.png"));

        Assert.Equal(left, KorvaleBehaviour.imageList.Count);
        // The entries dropped are those with ages below half the limit, wherever they stand in the
        // list, and their textures are destroyed with them.
        for (int i = 0; i < limit; i++) Assert.Equal(age[i] < limit / 2, older[i].IsDestroyed);
        Assert.Equal(KorvaleBehaviour.Md5Sum(Url("new.png")), KorvaleBehaviour.imageList[^1].md5Str);
    }

    [Fact]
    public void A_failed_download_shows_and_stores_nothing()
    {
        var go = Show(Url("missing.png"));

        Assert.Null(Shown(go));
        Assert.Empty(KorvaleBehaviour.imageList);
        Assert.False(File.Exists(CacheFile(Url("missing.png"))));
    }

    [Fact]
    public void An_object_destroyed_before_its_image_arrives_gets_nothing_and_nothing_is_kept()
    {
        var go = Target();
        bool ended = false;
        // Started by hand and not through RunToEnd, because the object must go after the request
        // has begun and before the first step.
        LuaHelper.GetGameManager()!.StartCoroutine(Then(KorvaleBehaviour.ShowHttpImage(go, Url("a.png")), () => ended = true));
        EngineObject.DestroyImmediate(go);
        _host.StepUntil(() => ended, "the image routine");

        Assert.Single(_requests); // the download outlives the object
        Assert.Empty(KorvaleBehaviour.imageList);
        Assert.False(File.Exists(CacheFile(Url("a.png"))));
    }

    [Fact]
    public void Sprite_and_image_objects_created_from_an_address_show_it_later()
    {
        var sprite = KorvaleBehaviour.CreateSprite(Url("a.png"));
        var image = KorvaleBehaviour.CreateImage(Url("b.png"));

        _host.StepUntil(() => Shown(sprite) != null && image.GetComponent<Engine.UI.Image>()!.sprite != null, "both images");
        // The two addresses differ, so neither is served from the other's cache entry although the
        // server sends equal images.
        Assert.Equal(2, _requests.Count);
    }
}
