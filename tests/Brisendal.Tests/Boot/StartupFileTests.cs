/*
 * Checks how StartupFile splits a dash-separated text into host, game id and four switches and
 * applies them to AppConst, and how it finds its file and the debug marker. The rounding of the
 * time stamp used in update URLs is checked as well. AppConst is static and shared by the tests,
 * so its values are saved before each test and put back after it.
 */
namespace Brisendal.Tests.Boot;

public class StartupFileTests : IDisposable
{
    /// <summary>
    /// Taken in the field initializer, which xUnit runs anew for each test before its body changes
    /// a setting.
    /// </summary>
    private readonly ConfigSnapshot _saved = ConfigSnapshot.Take();

    public void Dispose() => _saved.Restore();

    public static TheoryData<string, bool, string, bool, bool, bool, bool> Files => new()
    {
        // text, applied, file-list URL, must-bundle, show fps, byte mode, bundle mode
        { "upd.example.com:81-14-true-false-false-true", true,
          "http://upd.example.com:81/update/getMd5List?gameId=14&time=T", true, false, false, true },
        { "https://upd.example.com-7-false-true-true-false", true,
          "https://upd.example.com/update/getMd5List?gameId=7&time=T", false, true, true, false },
        // a line break after the last field makes it "true\n", which is not "true"
        { "h-1-true-false-false-true\n", true, "http://h/update/getMd5List?gameId=1&time=T", true, false, false, false },
        // only the exact text "false" switches the counter off
        { "h-1-true-False-false-true", true, "http://h/update/getMd5List?gameId=1&time=T", true, true, false, true },
        // extra fields are ignored
        { "h-1-true-false-true-true-extra-more", true, "http://h/update/getMd5List?gameId=1&time=T", true, false, true, true },
        // five fields: nothing applied, not even the host
        { "h-1-true-false-true", false, "DEFAULT", false, false, false, false },
        { "", false, "DEFAULT", false, false, false, false },
    };

    [Theory, MemberData(nameof(Files))]
    public void Fields_apply_by_their_exact_rules(string text, bool applied, string fileListUrl, bool mustBundle,
        bool showFps, bool byteMode, bool bundleMode)
    {
        // With the switches off beforehand, a true afterwards can only come from the text.
        AppConst.MustBundleMode = AppConst.showFPS = AppConst.LuaByteMode = AppConst.LuaBundleMode = false;
        // These values must be read before Apply, as they are what the results are compared with.
        string defaultUrl = AppConst.FileListUrl;
        string serverHost = AppConst.ServerHost, gameId = AppConst.gameId;

        Assert.Equal(applied, StartupFile.Apply(text, "T"));

        Assert.Equal(fileListUrl == "DEFAULT" ? defaultUrl : fileListUrl, AppConst.FileListUrl);
        Assert.Equal((mustBundle, showFps, byteMode, bundleMode),
            (AppConst.MustBundleMode, AppConst.showFPS, AppConst.LuaByteMode, AppConst.LuaBundleMode));
        // Apply puts the host and game id into the URLs only; the ServerHost and gameId settings
        // keep their values.
        Assert.Equal((serverHost, gameId), (AppConst.ServerHost, AppConst.gameId));
    }

    [Fact]
    public void Download_url_takes_host_and_game_id()
    {
        StartupFile.Apply("10.0.0.2:9000-33-false-false-false-false", "T");
        Assert.Equal("http://10.0.0.2:9000/update/downFile/-_-33-_-", AppConst.DownFileUrl);
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("LinuxPlayer")]
    public void Load_reads_the_file_inside_the_package(string platform)
    {
        using var folders = new TempFolders();
        folders.UsePlatform(platform);
        // The same file on disk serves both platforms, although the content path on Android is a
        // jar: URL.
        folders.Write("Data/StreamingAssets/ini", "h-3-false-false-false-false");

        Assert.True(StartupFile.Load());
        // Load supplies the time stamp itself, so the test can fix only the part before it.
        Assert.StartsWith("http://h/update/getMd5List?gameId=3&time=", AppConst.FileListUrl);
    }

    [Theory]
    [InlineData("Android")]
    [InlineData("LinuxPlayer")]
    public void A_missing_startup_file_changes_nothing(string platform)
    {
        using var folders = new TempFolders();
        folders.UsePlatform(platform);
        string url = AppConst.FileListUrl;

        // A missing file is reported by the return value, not by an exception.
        Assert.False(StartupFile.Load());
        Assert.Equal(url, AppConst.FileListUrl);
    }

    [Fact]
    public void Only_the_existence_of_the_debug_marker_counts()
    {
        using var folders = new TempFolders();
        folders.UsePlatform("Android");
        Assert.False(StartupFile.DebugMarkerExists());
        // WriteAllBytes does not create folders, so the data folder has to be made first. The
        // marker is left empty, since its content plays no part.
        Directory.CreateDirectory(Util.DataPath);
        File.WriteAllBytes(Util.DataPath + "korvale", []);
        Assert.True(StartupFile.DebugMarkerExists());
        Assert.Equal(folders.Persistent + "/zelvaroth2/korvale", Util.DataPath + "korvale");
    }

    [Fact]
    public void Time_stamp_is_whole_seconds_rounded_half_to_even()
    {
        var epoch = DateTimeOffset.UnixEpoch;
        Assert.Equal("1700000000", UpdateTimeStamp.Of(epoch.AddSeconds(1700000000.4)));
        Assert.Equal("1700000001", UpdateTimeStamp.Of(epoch.AddSeconds(1700000000.6)));
        // 2.5 and 3.5 are exact ties and go to the even neighbours 2 and 4; rounding half up would
        // give 3 for the first.
        Assert.Equal("2", UpdateTimeStamp.Of(epoch.AddSeconds(2.5)));
        Assert.Equal("4", UpdateTimeStamp.Of(epoch.AddSeconds(3.5)));
    }
}
