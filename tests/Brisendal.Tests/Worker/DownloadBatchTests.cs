/*
 * Drives download batches against the loopback server of WorkerFixture and checks files, status
 * reports and log lines. A test sets an answer per path, starts a batch with the expected sizes
 * and digests, then waits until the reports that name a file reach batch.max, so failed files have
 * to be reported as well. Handlers held on a TaskCompletionSource freeze a transfer at a known
 * point, which lets progress and detaching be checked without guessing at timing.
 * FileTransfer.IdleTimeout is static, so it is saved for each test and put back in Dispose.
 */
using System.Net;
using Brisendal.Tests.NetWeb;
using Engine;
using Fixtures;
using static Brisendal.Tests.Worker.WorkerFixture;

namespace Brisendal.Tests.Worker;

public class DownloadBatchTests : IDisposable
{
    private readonly WorkerFixture _w = new();
    private readonly TimeSpan _idle = FileTransfer.IdleTimeout;

    public void Dispose()
    {
        FileTransfer.IdleTimeout = _idle;
        _w.Dispose();
    }

    [Fact]
    public void Second_of_three_failing_still_counts_and_the_others_are_installed()
    {
        string old = _w.Install("b.lua", "old b");
        _w.Serve("a.lua", Bytes("new a"));
        _w.Route("b.lua", c => LoopbackHttpServer.Reply(c, 500, "broken"));
        _w.Serve("c/d.lua", Bytes("new d"));

        var batch = _w.Begin(("a.lua", Bytes("new a")), ("b.lua", Bytes("new b")), ("c/d.lua", Bytes("new d")));
        _w.WaitUntilProcessed(batch);

        // The failed b.lua takes its turn in the count too, or the batch would never reach 3.
        Assert.Equal([1, 2, 3], _w.FileReports.Select(s => s.Process).Order());
        Assert.Equal(3, _w.FileReports.Last().Process);
        // Each report carries the listed totals, 3 files of 5 bytes, with the failing one
        // included.
        Assert.All(_w.FileReports, s => Assert.Equal((3, 15L), (s.Max, s.MostLength)));
        Assert.Equal("new a", File.ReadAllText(_w.Resources + "a.lua"));
        Assert.Equal("old b", File.ReadAllText(old));
        Assert.Equal("new d", File.ReadAllText(_w.Resources + "c/d.lua"));
        Assert.Empty(_w.Leftovers("a.lua", "b.lua", "c/d.lua"));
        var lines = _w.Logs.Select(l => l.Text).ToList();
        Assert.Contains("下载完成" + _w.Resources + "a.lua  ", lines);
        Assert.Contains(lines, l => l.StartsWith("下载失败" + old + "  HTTP 500"));
        Assert.Contains("下载" + _w.Server.Url + "b.lua", lines);
    }

    /// <summary>
    /// Each case is a name, an answer and a part of the expected error. The listed file is "new
    /// conten", 10 bytes: "NEW CONTNT" is just as long, so only the digest can tell it apart, while
    /// "new" is caught by its length, 3 of 10. The empty text for the dropped transfer matches any
    /// message.
    /// </summary>
    public static TheoryData<string, Func<HttpListenerContext, Task>, string> BadTransfers => new()
    {
        { "dropped midway", async c =>
            {
                c.Response.ContentLength64 = 10;
                await c.Response.OutputStream.WriteAsync(Bytes("new "));
                // Without the flush the abort could come before the 4 bytes were sent, and the
                // transfer would not break off midway.
                await c.Response.OutputStream.FlushAsync();
                c.Response.Abort();
            }, "" },
        { "corrupt body", c => LoopbackHttpServer.Reply(c, 200, Bytes("NEW CONTNT")), "MD5" },
        { "short body", c => LoopbackHttpServer.Reply(c, 200, Bytes("new")), "received 3 bytes of 10" },
        { "refused", c => LoopbackHttpServer.Reply(c, 503, "busy"), "HTTP 503" },
        { "missing", c => LoopbackHttpServer.Reply(c, 404, "gone"), "HTTP 404" },
        { "stalled", async c =>
            {
                c.Response.ContentLength64 = 10;
                await c.Response.OutputStream.WriteAsync(Bytes("new "));
                await c.Response.OutputStream.FlushAsync();
                await Task.Delay(TimeSpan.FromSeconds(5)); // well past the shortened idle limit
            }, "no data from" },
    };

    [Theory]
    [MemberData(nameof(BadTransfers))]
    public void A_bad_transfer_keeps_the_installed_file_whole(string what, Func<HttpListenerContext, Task> answer, string error)
    {
        // Half a second against the 5 seconds the stalled answer waits, so the idle limit ends
        // that case first.
        FileTransfer.IdleTimeout = TimeSpan.FromMilliseconds(500);
        string installed = _w.Install("lua/main.lua", "old content");
        _w.Route("lua/main.lua", answer);

        var batch = _w.Begin(("lua/main.lua", Bytes("new conten")));
        _w.WaitUntilProcessed(batch);

        Assert.Equal("old content", File.ReadAllText(installed));
        Assert.Empty(_w.Leftovers("lua/main.lua"));
        var failure = Assert.Single(_w.Logs, l => l.Text.StartsWith("下载失败"));
        Assert.StartsWith("下载失败" + installed + "  ", failure.Text);
        Assert.Contains(error, failure.Text);
        Assert.Equal(LogType.Error, failure.Type);
        Assert.Equal(installed, Assert.Single(_w.FileReports).Message);
        _ = what;
    }

    /// <summary>
    /// Each name is appended to the resource folder, so "/tmp/escape.lua" arrives as
    /// "res//tmp/escape.lua" and has to be refused like the names that climb out.
    /// </summary>
    [Theory]
    [InlineData("../escape.lua")]
    [InlineData("lua/../../escape.lua")]
    [InlineData("/tmp/escape.lua")]
    [InlineData("..\\escape.lua")]
    public void A_target_outside_the_folder_creates_nothing(string listed)
    {
        _w.Serve("x", Bytes("evil"));
        // GetDirectoryName only drops the slash from a path that ends in one, so it is trimmed
        // first to reach the parent, where "../escape.lua" would land.
        string parent = Path.GetDirectoryName(_w.Resources.TrimEnd('/'))!;
        var before = Directory.GetFileSystemEntries(parent, "*", SearchOption.AllDirectories);

        var batch = _w.Begin([("x", _w.Resources + listed, Bytes("evil"))]);
        _w.WaitUntilProcessed(batch);

        Assert.Equal(before, Directory.GetFileSystemEntries(parent, "*", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/escape.lua"));
        Assert.Empty(_w.Server.HandlerFailures);
        Assert.Contains(_w.Logs, l => l.Text.StartsWith("下载失败") && l.Text.Contains("would lead outside its folder"));
    }

    [Fact]
    public void Progress_adds_the_bytes_since_the_previous_report()
    {
        var rest = new TaskCompletionSource();
        byte[] body = new byte[5000];
        new Random(7).NextBytes(body);
        _w.Route("big.bin", async c =>
        {
            c.Response.ContentLength64 = body.Length;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(0, 3000));
            await c.Response.OutputStream.FlushAsync();
            // Holds the transfer at 3000 of 5000 bytes until the test has seen that figure.
            await rest.Task;
            await c.Response.OutputStream.WriteAsync(body.AsMemory(3000));
            c.Response.Close();
        });

        var batch = _w.Begin(("big.bin", body));
        Waits.Until(() => Volatile.Read(ref batch.currentFileSize) == 3000, "the first 3000 bytes reported");
        rest.SetResult();
        _w.WaitUntilProcessed(batch);

        List<long> figures;
        lock (_w.Statuses) figures = _w.Statuses.Select(s => s.CurrentLength).ToList();
        // Sorting must change nothing, as the running length never falls. It ends at 5000, not at
        // the 8000 that would result if each report added its whole length so far (3000 + 5000).
        Assert.Equal(figures.Order(), figures);
        Assert.Contains(3000, figures);
        Assert.Equal(5000, figures[^1]);
        Assert.Equal(body, File.ReadAllBytes(_w.Resources + "big.bin"));
    }

    [Fact]
    public void A_detached_batch_hears_nothing_more_and_its_successor_only_its_own_files()
    {
        var second = new TaskCompletionSource();
        _w.Serve("one", Bytes("1"));
        _w.Route("two", async c =>
        {
            await second.Task;
            await LoopbackHttpServer.Reply(c, 200, Bytes("2"));
        });
        var batch = _w.Begin(("one", Bytes("1")), ("two", Bytes("2")));
        Waits.Until(() => _w.FileReports.Count == 1, "the first file reported");
        batch.removeListener();
        var successor = new KorvaleDownLoadFiles();
        int successorReports = 0;
        successor.downloadStatus += (_, _, _, _, _) => Interlocked.Increment(ref successorReports);
        // An empty batch queues nothing itself, so any report it hears would belong to its
        // predecessor's file.
        successor.BeginDownload([], [], []);
        // Listeners are called in the order they came, so this one hears the second file after the successor.
        using var finished = new ManualResetEventSlim();
        Action<NotiData> watcher = n => { if (n.evName == NotiConst.UPDATE_DOWNLOAD) finished.Set(); };
        _w.Worker.addListener(watcher);
        second.SetResult();
        Assert.True(finished.Wait(TimeSpan.FromSeconds(10)), "the second transfer finishes");
        _w.Worker.removeListener(watcher);

        Assert.Single(_w.FileReports);
        Assert.Equal(1, batch.process);
        Assert.Equal(0, successorReports);
        // Detaching silences the reports but does not cancel the transfer: the file is installed
        // all the same.
        Assert.Equal("2", File.ReadAllText(_w.Resources + "two"));
    }

    [Theory]
    [InlineData("12x")]
    [InlineData("-1")]
    [InlineData("")]
    public void A_size_that_is_not_a_number_is_an_error_before_anything_is_queued(string size)
    {
        var taken = 0;
        _w.Worker.EventTaken = (_, _) => Interlocked.Increment(ref taken);
        var batch = new KorvaleDownLoadFiles();

        // The first size is good and the second is not, so all sizes must be checked before the
        // first event goes to the worker.
        var e = Assert.Throws<FormatException>(() =>
            batch.BeginDownload([_w.Server.Url + "a", _w.Server.Url + "b"], ["/x/a", "/x/b"], ["1", size]));

        Assert.Contains($"\"{size}\" of /x/b", e.Message);
        _w.Host.Step(20);
        Assert.Equal(0, taken);
        Assert.Equal(0, batch.max);
    }

    [Fact]
    public void Backslashes_of_the_target_become_slashes()
    {
        _w.Serve("w", Bytes("win"));
        var batch = _w.Begin([("w", _w.Resources + "lua\\sub\\w.lua", Bytes("win"))]);
        _w.WaitUntilProcessed(batch);

        // On Linux a backslash is an ordinary file name character, so left unconverted it would
        // give a single oddly named file instead of two folders.
        Assert.Equal("win", File.ReadAllText(_w.Resources + "lua/sub/w.lua"));
        Assert.Equal(_w.Resources + "lua/sub/w.lua", _w.FileReports.Single().Message);
    }
}
