/*
 * Checks what the player's boot extracts, requests, downloads and finally runs when the package,
 * the server or the resource folder is in a given state. The constructor packs a v1 game and gives
 * the server identical files, so a test describes its case as one change from "nothing to update".
 * That change has to come before Boot, which returns only once the scripts have started. Two tests
 * build the scene themselves because they must act between frames. Results are read from the log,
 * the extracted files and the server's request counts, while settings such as AppConst.UpdateMode
 * go in through static members.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using System.Text;
using Brisendal.App;
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Update;

/// <summary>
/// The player's boot in this process: the app's scene, a packaged folder, a loopback update server, and the
/// scripts the game then runs from the resource folder.
/// </summary>
public class UpdateBootTests : IDisposable
{
    private readonly HostFixture _host;
    /// <summary>
    /// Created by the field initializer, so it is listening before the constructor body runs; Pack
    /// needs its address for "ini".
    /// </summary>
    private readonly FakeUpdateServer _server = new();

    public UpdateBootTests() : this("LinuxPlayer") { }

    /// <summary>
    /// The derived class passes another platform here and inherits every test, so a test added to
    /// this class runs once per platform.
    /// </summary>
    protected UpdateBootTests(string platform)
    {
        _host = new HostFixture(platform, editor: false);
        // The update screen is one of the host's own built-in resources, shipped beside the executable.
        _host.Folders.Write("Data/Resources/" + UpdateManager.ScreenTemplate,
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data/Resources", UpdateManager.ScreenTemplate)));
        Pack(("lua/Main.lua", "function Main() print('main v1') end"), ("lua/Logic/Game.lua", ""),
            ("lua/Logic/Network.lua", ""), ("ui.unity3d", "not read by these tests"));
        // Serves the very bytes that were packaged. The MD5 values in the server's list then match
        // the extracted files, and a download happens only for a file a test changes afterwards.
        foreach (string file in new[] { "lua/Main.lua", "lua/Logic/Game.lua", "lua/Logic/Network.lua", "ui.unity3d" })
            _server.Files[file] = File.ReadAllBytes(_host.Folders.Data + "/StreamingAssets/" + file);
    }

    public void Dispose()
    {
        // The cache is static and would otherwise carry its entries into the next test.
        KorvaleUtils.gameItemsCache.Clear();
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>The log lines so far; the worker and the transfers log from their own threads meanwhile.</summary>
    private List<string> Lines
    {
        // Select is lazy, so ToList has to run inside the lock: it does the actual reading and
        // leaves a copy that can be searched while other threads go on logging.
        get { lock (_host.Logs) return _host.Logs.Select(l => l.Text).ToList(); }
    }

    private List<(string Text, LogType Type)> Logs()
    {
        lock (_host.Logs) return _host.Logs.ToList();
    }

    private string DataPath => _host.Folders.Persistent + "/zelvaroth2/";

    /// <summary>The packaged folder: the files, "files.txt" listing them, and "ini" pointing at the server.</summary>
    private void Pack(params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files) _host.Folders.Write("Data/StreamingAssets/" + path, text);
        // Each line is path, "|", MD5 of the text, newline. The extraction goes by this list, so a
        // file written to the folder but not listed here would not count as packaged.
        _host.Folders.Write("Data/StreamingAssets/files.txt",
            string.Concat(files.Select(f => f.Path + "|" + Util.md5(f.Text) + "\n")));
        // The 14 has to equal the default game id of FakeUpdateServer, which answers 404 to list
        // requests for another id.
        _host.Folders.Write("Data/StreamingAssets/ini", _server.Host + "-14-false-false-false-false");
    }

    /// <summary>Builds the app's scene and steps frames in real time until the scripts started (20 s at most).</summary>
    private void Boot()
    {
        AppConst.UpdateMode = true;
        GameHost.BuildScene();
        // Waiting for StartError as well ends the loop at once when the start fails, so the
        // assertion below shows the error itself instead of a timeout.
        StepUntil(() => GameManager.initialize || GameManager.StartError != null);
        Assert.Null(GameManager.StartError);
    }

    /// <summary>
    /// Drives the frames from the test's own thread until the condition holds. The condition is
    /// tested before the time limit, and the short sleep in each round leaves time to the worker
    /// and the transfers. Running out of time fails the test with the last 15 log lines.
    /// </summary>
    private void StepUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds,
                "the boot did not get there in time; its last lines:\n" + string.Join("\n", Lines.TakeLast(15)));
            _host.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// Works only after GameHost.BuildScene, since it looks the object up by name in the live
    /// scene.
    /// </summary>
    private UpdateManager Boot_component() => GameObject.Find("GameManager")!.GetComponent<UpdateManager>()!;

    [Fact]
    public void First_run_extracts_the_package_then_finds_nothing_to_update()
    {
        Boot();

        Assert.Contains("main v1", Lines);
        Assert.Equal("function Main() print('main v1') end", File.ReadAllText(DataPath + "lua/Main.lua"));
        Assert.True(File.Exists(DataPath + "files.txt"));
        Assert.Contains("正在解包文件:>" + Util.AppContentPath() + "ui.unity3d", Lines);
        Assert.Contains("没有需要更新的文件", Lines);
        Assert.Equal(0, _server.Downloads);
        Assert.StartsWith(_server.Host + "/update/getMd5List?gameId=14&time=", AppConst.FileListUrl);
    }

    [Fact]
    public void A_file_the_package_lacks_is_logged_and_the_extraction_goes_on()
    {
        // Lists a file that exists neither in the package nor on the server, so only the
        // extraction can stumble over it.
        File.AppendAllText(_host.Folders.Data + "/StreamingAssets/files.txt", "gone.bin|0\n");

        Boot();

        Assert.Contains("main v1", Lines);
        Assert.Contains(Logs(), l => l.Type == LogType.Error && l.Text.StartsWith("could not extract") && l.Text.Contains("gone.bin"));
        Assert.Contains("没有需要更新的文件", Lines);
    }

    [Fact]
    public void A_script_changed_on_the_server_is_downloaded_and_runs()
    {
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");

        Boot();

        Assert.Contains("main v2", Lines);
        Assert.DoesNotContain("main v1", Lines);
        Assert.Equal(1, _server.Downloads);
    }

    [Fact]
    public void A_listed_path_leading_outside_the_resource_folder_creates_nothing()
    {
        _server.AddText("../outside.lua", "print('escaped')");
        // A verbatim string, so the doubled backslashes really are in the path. It covers the
        // separator that the "../" case above does not.
        _server.AddText(@"lua\\..\\..\\..\\outside2.lua", "print('escaped')");

        Boot();

        Assert.Contains("main v1", Lines);
        // Zero downloads shows that the paths are refused before a request is made, not merely
        // when the file is written.
        Assert.Equal(0, _server.Downloads);
        Assert.Empty(Directory.EnumerateFiles(_host.Folders.Root, "outside*", SearchOption.AllDirectories));
        Assert.Equal(2, Lines.Count(l => l.StartsWith("the file list names a path outside the resource folder")));
    }

    [Fact]
    public void Four_failed_list_requests_then_the_fifth_attempt_enters_without_a_request()
    {
        _server.ListReply = (500, "down for maintenance");
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");

        Boot();

        Assert.Equal(4, _server.ListRequests);
        Assert.Equal(4, Lines.Count(l => l == "获取热更新文件列表失败"));
        // One line more than there are requests: the fifth attempt logs its start but enters the
        // game without asking the server.
        Assert.Equal(5, Lines.Count(l => l.StartsWith("LoadUpdate---->>>")));
        Assert.Contains("main v1", Lines);
        var error = GameObject.Find("Canvas")!.GetComponentsInChildren<Transform>(true)
            .FirstOrDefault(t => t.name == "TextUpdateError");
        // entering the game clears the screen; the notice was shown on the last attempt
        Assert.True(error == null || error.gameObject.activeSelf);
    }

    [Fact]
    public void A_list_request_unanswered_for_ten_seconds_counts_as_failed()
    {
        _server.ListHangs = true;

        Boot();

        Assert.Equal(4, Lines.Count(l => l.EndsWith("did not answer within 10 s")));
        Assert.Equal(4, Lines.Count(l => l == "获取热更新文件列表失败"));
        Assert.Contains("main v1", Lines);
    }

    [Theory]
    [InlineData("""{"timeStr":"1"}""", "获取热更新文件列表失败,正在重试")]
    [InlineData("""{"md5List":[]}""", "出现错误，正在重试！")]
    [InlineData("<html>", "出现错误，正在重试！")]
    public void A_bad_list_is_retried_until_the_fifth_attempt(string reply, string shown)
    {
        _server.ListReply = (200, reply);

        Boot();

        Assert.Equal(4, _server.ListRequests);
        Assert.Contains("main v1", Lines);
        // The two replies with the "出现" text are checked only by the presence of an error entry;
        // the reply without "md5List" must log its exact text once per request, four times.
        if (shown.StartsWith("出现")) Assert.Contains(Logs(), l => l.Type == LogType.Error);
        else Assert.Equal(4, Lines.Count(l => l == shown));
    }

    [Fact]
    public void Without_files_txt_in_the_resource_folder_the_next_boot_extracts_afresh()
    {
        Directory.CreateDirectory(DataPath + "lua");
        File.WriteAllText(DataPath + "lua/Main.lua", "function Main() print('stale') end");
        File.WriteAllText(DataPath + "downloaded.txt", "an earlier download");

        Boot();

        Assert.Contains("main v1", Lines);
        Assert.False(File.Exists(DataPath + "downloaded.txt"));
    }

    [Theory]
    [InlineData(1, 2, "main v2")] // the second attempt fetches the file
    [InlineData(4, 5, "main v1")] // every attempt stalls: the fifth gives up and the old file, whole, runs
    public void The_watchdog_starts_a_new_attempt_after_ten_seconds_without_progress_even_before_the_first_report(
        int stalls, int attempts, string runs)
    {
        var release = new TaskCompletionSource();
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");
        int requests = 0;
        _server.Fault = async (_, _, _) =>
        {
            // Counts atomically because a stalled handler is still waiting when the next request
            // arrives. With stalls = 1, request 1 waits for the release and request 2 is served
            // normally.
            if (Interlocked.Increment(ref requests) > stalls) return false;
            await release.Task; // stalled before its first byte, so no report arms the watchdog
            return false;
        };
        long now = 1;
        AppConst.UpdateMode = true;
        GameHost.BuildScene();
        _host.Step();
        var boot = Boot_component();
        // From here the watchdog's time stands still unless the test moves it. The lambda captures
        // the variable, so later additions to now are seen.
        boot.clock = () => now;
        for (int stalled = 1; stalled <= stalls; stalled++)
        {
            // The jump may come only after this attempt's download has reached the server; moved
            // earlier, the time would not count against a stalled transfer.
            StepUntil(() => _server.Downloads == stalled);
            // Clock values are Stopwatch ticks, so this adds 10.5 seconds, just past the
            // ten-second limit, without waiting for them.
            now += (long)(10.5 * Stopwatch.Frequency);
        }

        StepUntil(() => GameManager.initialize);
        // Lets the held handlers return, after which the server sends its late replies to attempts
        // already given up.
        release.SetResult();

        Assert.Equal(attempts, Lines.Count(l => l.StartsWith("LoadUpdate---->>>")));
        Assert.Contains(runs, Lines);
        Assert.Equal($"function Main() print('{runs}') end", File.ReadAllText(DataPath + "lua/Main.lua"));
    }

    [Fact]
    public void The_debug_panel_replaces_the_startup_file_and_keeps_its_values()
    {
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(DataPath + "korvale", "");
        // A useless address and id 99 make sure that a boot which reaches the server got there
        // with the panel's values.
        _host.Folders.Write("Data/StreamingAssets/ini", "nowhere-99-false-false-false-false");
        PlayerPrefs.SetString("InputFieldIp", _server.Host.Replace("http://", ""));
        PlayerPrefs.SetString("ToggleAssetsBundle", "false");
        AppConst.UpdateMode = true;
        GameHost.BuildScene();
        _host.Step(3);
        var panel = GameObject.Find("Canvas")!.GetComponentsInChildren<Transform>(true).Single(t => t.name == "debug").gameObject;
        Field(panel, "InputFieldGameServer").text = "10.1.1.1:7000";
        var bundleToggle = panel.transform.Find("ToggleLuaBundle")!.GetComponent<Toggle>()!;
        Assert.True(bundleToggle.isOn); // as the template has it
        bundleToggle.isOn = false;      // these scripts are loose files
        // Set to the opposite of the toggle, so that the False checked at the end can only come
        // from pressing start.
        AppConst.LuaBundleMode = true;

        Assert.True(panel.activeSelf);
        Assert.Equal("等待输入热更新地址", Boot_component().textTop!.text);
        Assert.Equal("14", Field(panel, "InputFieldGameId").text);
        Assert.False(panel.transform.Find("Toggle")!.GetComponent<Toggle>()!.isOn);
        // Several frames have passed by now, so this shows that the boot waits for the button
        // before it contacts the server.
        Assert.Equal(0, _server.ListRequests);

        var start = panel.transform.Find("btnStart")!.gameObject;
        start.GetComponent<EventTriggerListener>()!.onClick!(start);
        start.GetComponent<EventTriggerListener>()!.onClick!(start); // a second press changes nothing
        StepUntil(() => GameManager.initialize, 5);

        Assert.Equal(1, _server.ListRequests);
        Assert.False(File.Exists(DataPath + "korvale")); // the first run's extraction empties the folder
        Assert.Equal("10.1.1.1:7000", UpdateManager.serverAddress);
        Assert.Equal("10.1.1.1:7000", PlayerPrefs.GetString("InputFieldGameServer"));
        Assert.Equal("false", PlayerPrefs.GetString("ToggleAssetsBundle"));
        Assert.False(AppConst.LuaBundleMode);
        Assert.Contains("main v1", Lines); // the live loader read loose files
    }

    private static InputField Field(GameObject panel, string name) => panel.transform.Find(name)!.GetComponent<InputField>()!;

    [Theory]
    [InlineData("good", true)]
    [InlineData("wrong", false)]
    [InlineData("missing", false)]
    public void With_a_publisher_key_only_a_signed_list_is_used(string signature, bool updated)
    {
        using var publisher = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var stranger = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        AppConst.UpdatePublicKey = Convert.ToBase64String(publisher.ExportSubjectPublicKeyInfo());
        // The signer runs at request time over a freshly built list body. That body depends only
        // on Files, so it equals the list served as long as Files stays unchanged during the boot.
        // A null signer makes the server answer 404 for the signature.
        _server.Signer = signature switch
        {
            "good" => body => Sign(publisher, body),
            "wrong" => body => Sign(stranger, body),
            _ => null,
        };
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");

        Boot();

        Assert.Contains(updated ? "main v2" : "main v1", Lines);
        Assert.Equal(updated ? 1 : 0, _server.Downloads);
        if (!updated) Assert.Contains(Logs(), l => l.Type == LogType.Error && l.Text.Contains("signature of the file list"));
    }

    /// <summary>
    /// The signature is the two P-256 numbers side by side, 32 + 32 = 64 bytes, hence 88 Base64
    /// characters. The DER form would vary in length, and the checking side has to expect the same
    /// format.
    /// </summary>
    private static string Sign(ECDsa key, byte[] body) =>
        Convert.ToBase64String(key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}

/// <summary>
/// The same boot on a phone: the packaged files are inside the application package, so the startup file and the
/// extraction read them with web requests.
/// </summary>
public class AndroidUpdateBootTests() : UpdateBootTests("Android");
