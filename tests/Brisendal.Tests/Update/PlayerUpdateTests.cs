using System.Diagnostics;
using System.Net;
using Xunit.Abstractions;

namespace Brisendal.Tests.Update;

/// <summary>
/// Updates as a player gets them: a game packed with the packer, served by the update server, and the app's
/// process in player mode started again and again on one installation. The server is reached through a
/// loopback relay that counts the requests and can break a download on the way.
/// </summary>
public class PlayerUpdateTests : IDisposable
{
    /// <summary>The file an update of a script replaces: every script is in the script bundle.</summary>
    private const string ScriptBundle = "textureimage.unity3d";

    private readonly ITestOutputHelper _output;
    private readonly PlayerInstall _install;
    private readonly UpdateServerProcess _server;
    private readonly FakeUpdateServer _relay;

    public PlayerUpdateTests(ITestOutputHelper output)
    {
        _output = output;
        (_install, _server, _relay) = Serve(signed: false);
    }

    /// <summary>A packed install, the update server over its server folder, and the relay its startup file names.</summary>
    private static (PlayerInstall, UpdateServerProcess, FakeUpdateServer) Serve(bool signed)
    {
        var install = new PlayerInstall(signed);
        var server = new UpdateServerProcess(install.ServerFolder);
        var relay = new FakeUpdateServer { Upstream = server.Url };
        install.PointAt(relay.Host);
        return (install, server, relay);
    }

    public void Dispose()
    {
        _relay.Dispose();
        _server.Dispose();
        _install.Dispose();
    }

    private void ShipVersion(string version, string padding = "")
    {
        _install.WriteScript("Main.lua", PlayerInstall.MainScript(version) + padding);
        _install.ShipUpdate();
    }

    [Fact]
    public void Extraction_then_updates_start_by_start()
    {
        string first = _install.Start();
        Assert.Contains("正在解包文件:>" + _install.Package + ScriptBundle, first);
        Assert.Contains("没有需要更新的文件", first);
        Assert.Contains("running v1", first);
        Assert.Equal(0, _relay.Downloads);

        ShipVersion("v2");
        string second = _install.Start();
        Assert.DoesNotContain("正在解包文件", second);
        Assert.Contains("running v2", second);
        Assert.Equal(1, _relay.Downloads);

        string third = _install.Start();
        Assert.Contains("没有需要更新的文件", third);
        Assert.Contains("running v2", third);
        Assert.Equal(1, _relay.Downloads);

        // Without its copy of the file list the resource folder counts as never extracted: it is emptied, the
        // package is copied again, and the update check fetches the newer scripts once more.
        File.Delete(_install.DataPath + "files.txt");
        File.WriteAllText(_install.DataPath + "stray.txt", "left by an earlier version");
        string fourth = _install.Start();
        Assert.Contains("正在解包文件:>" + _install.Package + ScriptBundle, fourth);
        Assert.DoesNotContain("stray.txt", _install.Installed());
        Assert.Contains("running v2", fourth);
        Assert.Equal(2, _relay.Downloads);
    }

    public static TheoryData<string> Faults => ["dropped", "corrupt", "status 500"];

    [Theory, MemberData(nameof(Faults))]
    public void A_failed_download_keeps_the_old_file_whole_and_is_fetched_at_the_next_start(string fault)
    {
        ShipVersion("v2");
        _relay.Fault = (path, body, context) => path == ScriptBundle ? Break(fault, body, context) : Task.FromResult(false);

        string first = _install.Start();
        Assert.Contains("running v1", first);
        Assert.Equal(_install.PackagedBytes(ScriptBundle), _install.InstalledBytes(ScriptBundle));
        Assert.DoesNotContain(_install.Installed(), p => p.EndsWith(".part"));

        _relay.Fault = null;
        Assert.Contains("running v2", _install.Start());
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
                corrupt[corrupt.Length / 2] ^= 0x20;
                await Fixtures.LoopbackHttpServer.Reply(context, 200, corrupt, "application/octet-stream");
                break;
            default:
                await SendHalf(body, context);
                context.Response.Abort();
                break;
        }
        return true;
    }

    /// <summary>Announces the whole body and sends its first half.</summary>
    private static async Task SendHalf(byte[] body, HttpListenerContext context)
    {
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body.AsMemory(0, body.Length / 2));
        await context.Response.OutputStream.FlushAsync();
    }

    [Fact]
    public void A_transfer_stalled_for_eleven_seconds_is_replaced_by_a_new_attempt()
    {
        ShipVersion("v2");
        int requests = 0;
        _relay.Fault = async (path, body, context) =>
        {
            if (path != ScriptBundle || Interlocked.Increment(ref requests) > 1) return false;
            await SendHalf(body, context);
            await Task.Delay(TimeSpan.FromSeconds(11));
            context.Response.Abort();
            return true;
        };
        var clock = Stopwatch.StartNew();

        string output = _install.Start();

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
        // A newer main script whose bundle is bigger than the whole disk, even compressed.
        ShipVersion("v2", "--" + Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(1 << 20)) + "\n");

        string first = _install.Start();
        Assert.Contains("running v1", first);
        Assert.Single(first.Split('\n'), l => l.Contains("no space left on the disk"));
        Assert.Equal(_install.PackagedBytes(ScriptBundle), _install.InstalledBytes(ScriptBundle));
        Assert.DoesNotContain(_install.Installed(), p => p.EndsWith(".part"));

        disk.Grow("16m");
        Assert.Contains("running v2", _install.Start());
    }

    [Fact]
    public void A_signed_install_takes_updates_only_with_the_publishers_signature()
    {
        var (install, server, relay) = Serve(signed: true);
        using (install) using (server) using (relay)
        {
            Assert.Contains("updatePublicKey", File.ReadAllText(install.DataFolder + "/host.json"));
            install.WriteScript("Main.lua", PlayerInstall.MainScript("v2"));
            install.ShipUpdate();
            Assert.Contains("running v2", install.Start());

            install.WriteScript("Main.lua", PlayerInstall.MainScript("v3"));
            install.ShipUpdate();
            relay.Fault = async (path, body, context) =>
            {
                if (!path.StartsWith("/update/getMd5List.sig?", StringComparison.Ordinal)) return false;
                byte[] forged = (byte[])body.Clone();
                forged[0] = (byte)(forged[0] == 'A' ? 'B' : 'A');
                await Fixtures.LoopbackHttpServer.Reply(context, 200, forged, "text/plain");
                return true;
            };
            string output = install.Start();

            Assert.Contains("running v2", output);
            Assert.Contains("does not match the publisher's key", output);
            Assert.Equal(1, relay.Downloads);
        }
    }
}
