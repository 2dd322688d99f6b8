using System.Diagnostics;
using System.Net;
using System.Text;
using Xunit.Abstractions;

namespace Brisendal.Tests.Update;

/// <summary>
/// Updates as a player gets them: the app's process in player mode, started again and again on one installation
/// against a loopback update server, with the server's faults in between.
/// </summary>
public class PlayerUpdateTests : IDisposable
{
    private readonly PlayerInstall _install = new();
    private readonly FakeUpdateServer _server = new();
    private readonly ITestOutputHelper _output;

    public PlayerUpdateTests(ITestOutputHelper output)
    {
        _output = output;
        var files = new Dictionary<string, byte[]>
        {
            ["lua/Main.lua"] = Encoding.UTF8.GetBytes(PlayerInstall.MainScript("v1")),
            ["lua/Logic/Game.lua"] = Encoding.UTF8.GetBytes(PlayerInstall.GameScript),
            ["lua/Logic/Network.lua"] = [],
            ["ui.unity3d"] = Encoding.UTF8.GetBytes("a bundle the scripts never load"),
        };
        _install.Pack(_server.Host, files);
        foreach (var (path, bytes) in files) _server.Files[path] = bytes;
    }

    public void Dispose()
    {
        _server.Dispose();
        _install.Dispose();
    }

    /// <summary>Starts the app once; answers every line it wrote, warnings and errors included.</summary>
    private string Started()
    {
        var (code, output, errors) = _install.Start();
        Assert.True(code == 0, $"exit code {code}:\n{errors}\n{output}");
        return output + errors;
    }

    private void ServeVersion(string version) => _server.AddText("lua/Main.lua", PlayerInstall.MainScript(version));

    [Fact]
    public void Extraction_then_updates_start_by_start()
    {
        string first = Started();
        Assert.Contains("正在解包文件:>" + _install.Package + "lua/Main.lua", first);
        Assert.Contains("没有需要更新的文件", first);
        Assert.Contains("running v1", first);
        Assert.Equal(0, _server.Downloads);

        ServeVersion("v2");
        string second = Started();
        Assert.DoesNotContain("正在解包文件", second);
        Assert.Contains("running v2", second);
        Assert.Equal(1, _server.Downloads);

        string third = Started();
        Assert.Contains("没有需要更新的文件", third);
        Assert.Contains("running v2", third);
        Assert.Equal(1, _server.Downloads);

        // Without its copy of the file list the resource folder counts as never extracted: it is emptied, the
        // package is copied again, and the update check fetches the newer script once more.
        File.Delete(_install.DataPath + "files.txt");
        File.WriteAllText(_install.DataPath + "stray.txt", "left by an earlier version");
        string fourth = Started();
        Assert.Contains("正在解包文件:>" + _install.Package + "lua/Main.lua", fourth);
        Assert.False(File.Exists(_install.DataPath + "stray.txt"));
        Assert.Contains("running v2", fourth);
        Assert.Equal(2, _server.Downloads);
    }

    public static TheoryData<string> Faults => ["dropped", "corrupt", "status 500"];

    [Theory, MemberData(nameof(Faults))]
    public void A_failed_download_keeps_the_old_file_whole_and_is_fetched_at_the_next_start(string fault)
    {
        ServeVersion("v2");
        byte[] v2 = _server.Files["lua/Main.lua"];
        _server.Fault = (path, context) => path == "lua/Main.lua" ? Break(fault, v2, context) : Task.FromResult(false);

        string first = Started();
        Assert.Contains("running v1", first);
        Assert.Equal(PlayerInstall.MainScript("v1"), File.ReadAllText(_install.DataPath + "lua/Main.lua"));
        Assert.DoesNotContain(_install.Installed().Keys, p => p.EndsWith(".part"));

        _server.Fault = null;
        Assert.Contains("running v2", Started());
    }

    private static async Task<bool> Break(string fault, byte[] body, HttpListenerContext context)
    {
        switch (fault)
        {
            case "status 500":
                await Fixtures.LoopbackHttpServer.Reply(context, 500, "internal error");
                break;
            case "corrupt":
                byte[] corrupt = (byte[])body.Clone();
                corrupt[^3] ^= 0x20;
                await Fixtures.LoopbackHttpServer.Reply(context, 200, corrupt, "application/octet-stream");
                break;
            default: // dropped midway: half of the announced body, then the connection is cut
                context.Response.ContentLength64 = body.Length;
                await context.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
                await context.Response.OutputStream.FlushAsync();
                context.Response.Abort();
                break;
        }
        return true;
    }

    [Fact]
    public void A_transfer_stalled_for_eleven_seconds_is_replaced_by_a_new_attempt()
    {
        ServeVersion("v2");
        byte[] v2 = _server.Files["lua/Main.lua"];
        int requests = 0;
        _server.Fault = async (path, context) =>
        {
            if (path != "lua/Main.lua" || Interlocked.Increment(ref requests) > 1) return false;
            context.Response.ContentLength64 = v2.Length;
            await context.Response.OutputStream.WriteAsync(v2.AsMemory(0, v2.Length / 2));
            await context.Response.OutputStream.FlushAsync();
            await Task.Delay(TimeSpan.FromSeconds(11));
            context.Response.Abort();
            return true;
        };
        var clock = Stopwatch.StartNew();

        string output = Started();

        Assert.True(clock.Elapsed.TotalSeconds > 10, "entered before the watchdog could act");
        Assert.Equal(2, output.Split('\n').Count(l => l.Contains("LoadUpdate---->>>")));
        Assert.Contains("running v2", output);
    }

    [Fact]
    public void A_full_disk_ends_the_attempt_with_the_installed_files_whole()
    {
        using var disk = SmallDisk.Mount(_install.Folders.Persistent, "1m", out string problem);
        if (disk == null)
        {
            // The file worker's own tests reach the same failure through its write seam.
            _output.WriteLine("not run: cannot mount a small tmpfs here: " + problem);
            return;
        }
        // a newer main script bigger than the whole disk
        _server.AddText("lua/Main.lua", PlayerInstall.MainScript("v2") + "--" + new string('x', 2 << 20) + "\n");

        string first = Started();
        Assert.Contains("running v1", first);
        Assert.Equal(PlayerInstall.MainScript("v1"), File.ReadAllText(_install.DataPath + "lua/Main.lua"));
        Assert.DoesNotContain(_install.Installed().Keys, p => p.EndsWith(".part"));

        disk.Grow("8m");
        Assert.Contains("running v2", Started());
    }
}
