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
    private readonly HostFixture _host = new("LinuxPlayer", editor: false);
    private readonly FakeUpdateServer _server = new();

    public UpdateBootTests()
    {
        // The update screen is one of the host's own built-in resources, shipped beside the executable.
        _host.Folders.Write("Data/Resources/" + UpdateManager.ScreenTemplate,
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data/Resources", UpdateManager.ScreenTemplate)));
        Pack(("lua/Main.lua", "function Main() print('main v1') end"), ("lua/Logic/Game.lua", ""),
            ("lua/Logic/Network.lua", ""), ("ui.unity3d", "not read by these tests"));
        foreach (string file in new[] { "lua/Main.lua", "lua/Logic/Game.lua", "lua/Logic/Network.lua", "ui.unity3d" })
            _server.Files[file] = File.ReadAllBytes(_host.Folders.Data + "/StreamingAssets/" + file);
    }

    public void Dispose()
    {
        KorvaleUtils.gameItemsCache.Clear();
        _host.Dispose();
        _server.Dispose();
    }

    private string DataPath => _host.Folders.Persistent + "/zelvaroth2/";

    /// <summary>The packaged folder: the files, "files.txt" listing them, and "ini" pointing at the server.</summary>
    private void Pack(params (string Path, string Text)[] files)
    {
        foreach (var (path, text) in files) _host.Folders.Write("Data/StreamingAssets/" + path, text);
        _host.Folders.Write("Data/StreamingAssets/files.txt",
            string.Concat(files.Select(f => f.Path + "|" + Util.md5(f.Text) + "\n")));
        _host.Folders.Write("Data/StreamingAssets/ini", _server.Host + "-14-false-false-false-false");
    }

    /// <summary>Builds the app's scene and steps frames in real time until the scripts started (20 s at most).</summary>
    private void Boot()
    {
        AppConst.UpdateMode = true;
        GameHost.BuildScene();
        StepUntil(() => GameManager.initialize || GameManager.StartError != null);
        Assert.Null(GameManager.StartError);
    }

    private void StepUntil(Func<bool> done, double seconds = 20)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            Assert.True(clock.Elapsed.TotalSeconds < seconds,
                "the boot did not get there in time; its last lines:\n" + string.Join("\n", _host.Lines.TakeLast(15)));
            _host.Step();
            Thread.Sleep(2);
        }
    }

    private UpdateManager Boot_component() => GameObject.Find("GameManager")!.GetComponent<UpdateManager>()!;

    [Fact]
    public void First_run_extracts_the_package_then_finds_nothing_to_update()
    {
        Boot();

        Assert.Contains("main v1", _host.Lines);
        Assert.Equal("function Main() print('main v1') end", File.ReadAllText(DataPath + "lua/Main.lua"));
        Assert.True(File.Exists(DataPath + "files.txt"));
        Assert.Contains("正在解包文件:>" + _host.Folders.Data + "/StreamingAssets/ui.unity3d", _host.Lines);
        Assert.Contains("没有需要更新的文件", _host.Lines);
        Assert.Equal(0, _server.Downloads);
        Assert.StartsWith(_server.Host + "/update/getMd5List?gameId=14&time=", AppConst.FileListUrl);
    }

    [Fact]
    public void A_script_changed_on_the_server_is_downloaded_and_runs()
    {
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");

        Boot();

        Assert.Contains("main v2", _host.Lines);
        Assert.DoesNotContain("main v1", _host.Lines);
        Assert.Equal(1, _server.Downloads);
    }

    [Fact]
    public void Four_failed_list_requests_then_the_fifth_attempt_enters_without_a_request()
    {
        _server.ListReply = (500, "down for maintenance");
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");

        Boot();

        Assert.Equal(4, _server.ListRequests);
        Assert.Equal(4, _host.Lines.Count(l => l == "获取热更新文件列表失败"));
        Assert.Equal(5, _host.Lines.Count(l => l.StartsWith("LoadUpdate---->>>")));
        Assert.Contains("main v1", _host.Lines);
        var error = GameObject.Find("Canvas")!.GetComponentsInChildren<Transform>(true)
            .FirstOrDefault(t => t.name == "TextUpdateError");
        // entering the game clears the screen; the notice was shown on the last attempt
        Assert.True(error == null || error.gameObject.activeSelf);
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
        Assert.Contains("main v1", _host.Lines);
        if (shown.StartsWith("出现")) Assert.Contains(_host.Logs, l => l.Type == LogType.Error);
        else Assert.Equal(4, _host.Lines.Count(l => l == shown));
    }

    [Fact]
    public void Without_files_txt_in_the_resource_folder_the_next_boot_extracts_afresh()
    {
        Directory.CreateDirectory(DataPath + "lua");
        File.WriteAllText(DataPath + "lua/Main.lua", "function Main() print('stale') end");
        File.WriteAllText(DataPath + "downloaded.txt", "an earlier download");

        Boot();

        Assert.Contains("main v1", _host.Lines);
        Assert.False(File.Exists(DataPath + "downloaded.txt"));
    }

    [Fact]
    public void The_watchdog_starts_a_new_attempt_after_ten_seconds_without_progress_even_before_the_first_report()
    {
        var release = new TaskCompletionSource();
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");
        int stalled = 0;
        _server.Fault = async (_, _) =>
        {
            if (Interlocked.Increment(ref stalled) > 1) return false;
            await release.Task; // the first transfer never answers while the test runs
            return false;
        };
        long now = 1;
        AppConst.UpdateMode = true;
        GameHost.BuildScene();
        _host.Step();
        var boot = Boot_component();
        boot.clock = () => now;
        StepUntil(() => _server.Downloads == 1); // stalled before its first byte: no report arms the watchdog
        now += (long)(10.5 * Stopwatch.Frequency);

        StepUntil(() => GameManager.initialize);
        release.SetResult();

        Assert.Equal(2, _host.Lines.Count(l => l.StartsWith("LoadUpdate---->>>")));
        Assert.Contains("main v2", _host.Lines);
    }

    [Fact]
    public void The_debug_panel_replaces_the_startup_file_and_keeps_its_values()
    {
        Directory.CreateDirectory(DataPath);
        File.WriteAllText(DataPath + "files.txt", "");
        File.WriteAllText(DataPath + "korvale", "");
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
        AppConst.LuaBundleMode = true;

        Assert.True(panel.activeSelf);
        Assert.Equal("等待输入热更新地址", Boot_component().textTop!.text);
        Assert.Equal("14", Field(panel, "InputFieldGameId").text);
        Assert.False(panel.transform.Find("Toggle")!.GetComponent<Toggle>()!.isOn);
        Assert.Equal(0, _server.ListRequests);

        var start = panel.transform.Find("btnStart")!.gameObject;
        start.GetComponent<EventTriggerListener>()!.onClick!(start);
        start.GetComponent<EventTriggerListener>()!.onClick!(start); // a second press changes nothing
        StepUntil(() => GameManager.initialize, 5);

        Assert.Equal(1, _server.ListRequests);
        Assert.Equal("10.1.1.1:7000", UpdateManager.serverAddress);
        Assert.Equal("10.1.1.1:7000", PlayerPrefs.GetString("InputFieldGameServer"));
        Assert.Equal("false", PlayerPrefs.GetString("ToggleAssetsBundle"));
        Assert.False(AppConst.LuaBundleMode);
        Assert.Contains("main v1", _host.Lines); // the live loader read loose files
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
        _server.Signer = signature switch
        {
            "good" => body => Sign(publisher, body),
            "wrong" => body => Sign(stranger, body),
            _ => null,
        };
        _server.AddText("lua/Main.lua", "function Main() print('main v2') end");

        Boot();

        Assert.Contains(updated ? "main v2" : "main v1", _host.Lines);
        Assert.Equal(updated ? 1 : 0, _server.Downloads);
        if (!updated) Assert.Contains(_host.Logs, l => l.Type == LogType.Error && l.Text.Contains("signature of the file list"));
    }

    private static string Sign(ECDsa key, byte[] body) =>
        Convert.ToBase64String(key.SignData(body, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
}
