/*
 * Compares the mean KCP round trip of the reference C client with that of the network manager, and
 * returns one result row per loss level. Run builds the peers, starts the echo server, then starts
 * the relay with the echo server's port, since each peer announces its ports through a file that
 * ReadPorts polls. Both clients send through the relay, one after the other, even at 0% loss.
 * OursAverage sends on the calling thread while a second thread takes echoes from the static event
 * queue, so only one measurement can use that queue at a time.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;
using Bench.Shared;
using Brisendal;
using Engine;

namespace Net.Bench;

/// <summary>
/// Round trips over KCP side by side with the reference C client, against the reference echo server, directly and
/// through a lossy relay (10% of the datagrams dropped each way): the same messages ("#k:" padded to 16 bytes,
/// then "_korvale_") on the same schedule (one every 20 ms), the same settings. Ours is timed from the send to the
/// echo reaching the host's event queue, where the network manager's frame pump takes it. The reference peers are
/// built with gcc from their sources (<c>KCP_REFERENCE</c>, by default /work/shared/peers/kcp).
/// </summary>
public static partial class ReferenceKcpLatency
{
    private const int Messages = 300, IntervalMs = 20, Size = 16;

    public static List<ResultRow> Run()
    {
        string sources = Environment.GetEnvironmentVariable("KCP_REFERENCE") ?? "/work/shared/peers/kcp";
        if (!File.Exists(Path.Combine(sources, "ikcp.c")))
        {
            Console.WriteLine($"reference KCP latency skipped: no reference sources in {sources} (set KCP_REFERENCE)");
            // An empty list lets the caller carry on without rows from this comparison.
            return [];
        }
        string folder = Directory.CreateTempSubdirectory("kcp-reference-").FullName;
        // Filled as each process starts, so the finally block stops whatever is running even when
        // a later step throws.
        var started = new List<Process>();
        try
        {
            string echo = Build(sources, folder, "kcp-echo"), client = Build(sources, folder, "kcp-client");
            started.Add(Start(echo, "-p", Path.Combine(folder, "echo.port")));
            int serverPort = ReadPorts(Path.Combine(folder, "echo.port"))[0];
            started.Add(Start("python3", Path.Combine(sources, "relay.py"), serverPort.ToString(CultureInfo.InvariantCulture),
                Path.Combine(folder, "relay.ports"), "--seed", "7", "0:0:0", "0.1:0.1:0"));
            // The ports follow the order of the loss arguments above: the first is the lossless
            // path, the second drops 10% each way.
            int[] relay = ReadPorts(Path.Combine(folder, "relay.ports"));

            var rows = new List<ResultRow>();
            foreach (var (loss, port) in new[] { ("0%", relay[0]), ("10%", relay[1]) })
            {
                double reference = ReferenceAverage(client, port);
                double ours = OursAverage(port);
                Console.WriteLine($"KCP round trip, {loss} loss: reference {reference:F1} ms, ours {ours:F1} ms");
                // The goal is a ratio, so 48 ms against 40 ms is 1.2, while 50 ms against 40 ms
                // gives 1.25 and misses it.
                rows.Add(new ResultRow($"KCP round trip at {loss} loss (ours at the event queue / reference C client)",
                    $"{ours:F1} ms", $"{reference:F1} ms", ours / reference, "≤ 1.2", ours / reference <= 1.2));
            }
            return rows;
        }
        finally
        {
            foreach (var p in started)
            {
                // A process can end between the check and the kill, which then throws; that must
                // not keep the others from being stopped.
                try { if (!p.HasExited) p.Kill(); } catch (InvalidOperationException) { }
                p.Dispose();
            }
            // The peers run from this folder, so it goes last, and a failed delete does not
            // replace a result or an earlier exception.
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static string Build(string sources, string folder, string program)
    {
        string output = Path.Combine(folder, program);
        using var gcc = Process.Start("gcc", ["-O2", "-o", output, Path.Combine(sources, program + ".c"), Path.Combine(sources, "ikcp.c")])
            ?? throw new InvalidOperationException("gcc is needed to build the reference KCP peers: apt-get install gcc");
        gcc.WaitForExit();
        if (gcc.ExitCode != 0) throw new InvalidOperationException($"building {program} with gcc failed (code {gcc.ExitCode})");
        return output;
    }

    private static Process Start(string file, params string[] args) =>
        Process.Start(new ProcessStartInfo(file, args) { RedirectStandardError = true, RedirectStandardOutput = true })
        ?? throw new InvalidOperationException("could not start " + file);

    private static int[] ReadPorts(string file)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            // The file can exist before its content does, so empty text counts as not ready.
            // "40001,40002" becomes two ports in that order.
            if (File.Exists(file) && File.ReadAllText(file).Trim() is { Length: > 0 } text)
                return text.Split(',').Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
            Thread.Sleep(20);
        }
        throw new TimeoutException($"the reference peer did not write its port to {file}");
    }

    private static double ReferenceAverage(string client, int port)
    {
        using var p = Start(client, "-s", port.ToString(CultureInfo.InvariantCulture), "lat", "-n", Messages.ToString(CultureInfo.InvariantCulture),
            "-i", IntervalMs.ToString(CultureInfo.InvariantCulture), "-z", Size.ToString(CultureInfo.InvariantCulture));
        // Reading to the end comes before the wait, because a client blocked on a full output pipe
        // would never exit.
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        var m = Average().Match(output);
        if (!m.Success) throw new InvalidDataException("the reference client printed no round trips: " + output);
        return double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
    }

    [GeneratedRegex(@"avg=([0-9.]+)")]
    private static partial Regex Average();

    // Our client through the network manager, as the app drives it: its timer thread runs the protocol.
    private static double OursAverage(int port)
    {
        NetworkManager.isClose = false;
        // The queue is static and outlives a run; a connect event left in it would end the wait
        // below before this connection is up.
        NetworkManager.sEvents.Clear();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = port;
        NetworkManager.setNetWay("kcp");
        using var engine = new EngineRuntime();
        var host = new GameObject("GameManager");
        var manager = host.AddComponent<NetworkManager>();
        engine.Step(1f / 60); // the manager's first frame starts its timer thread
        manager.SendConnect();
        Take(Protocal.Connect, TimeSpan.FromSeconds(10));

        var sentAt = new double[Messages];
        // -1 marks a message whose echo has not arrived.
        var rtt = Enumerable.Repeat(-1.0, Messages).ToArray();
        var clock = Stopwatch.StartNew();
        var receiver = new Thread(() =>
        {
            int got = 0;
            // Sending takes 300 × 20 ms = 6 s, and late echoes get 10 s more.
            var deadline = TimeSpan.FromMilliseconds(Messages * IntervalMs + 10_000);
            while (got < Messages && clock.Elapsed < deadline)
            {
                // The short wait lets the loop check its deadline even when no event comes.
                if (!NetworkManager.sEvents.TryTake(out var e, TimeSpan.FromMilliseconds(100)) || e.Code != Protocal.MessagePreByte) continue;
                // Read before the text is decoded, so parsing does not count towards the round
                // trip.
                double now = clock.Elapsed.TotalMilliseconds;
                string text = Encoding.UTF8.GetString(((ByteBuffer)e.Data!).getAllBytes());
                // The payload may have bytes before the '#', so the number is found by its
                // delimiters: with '#' at 1 and ':' at 4, the two characters between them are k.
                int hash = text.IndexOf('#'), colon = text.IndexOf(':', hash + 1);
                if (hash < 0 || colon < 0 || !int.TryParse(text.AsSpan(hash + 1, colon - hash - 1), CultureInfo.InvariantCulture, out int k)) continue;
                // Only the first echo of a message counts, which keeps got equal to the number of
                // filled entries.
                if (k < Messages && rtt[k] < 0) { rtt[k] = now - sentAt[k]; got++; }
            }
        }) { IsBackground = true };
        receiver.Start();
        double start = clock.Elapsed.TotalMilliseconds + 50;
        // Each send is due at a fixed offset from start, message 3 at 60 ms, so one late send does
        // not push back the rest.
        for (int k = 0; k < Messages; k++)
        {
            while (clock.Elapsed.TotalMilliseconds < start + k * IntervalMs) Thread.Sleep(1);
            sentAt[k] = clock.Elapsed.TotalMilliseconds;
            manager.SendMessageStr(Text(k));
        }
        // The connection stays open until every echo is in or the deadline passes, and rtt is read
        // only after its writer has ended.
        receiver.Join();
        manager.Close();
        var times = rtt.Where(t => t >= 0).ToList();
        if (times.Count == 0) throw new InvalidOperationException("no echo came back to our KCP client");
        return times.Average();
    }

    // The reference client's message text: "#k:" and then the alphabet, Size characters in all.
    private static string Text(int k)
    {
        const string alphabet = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz+/";
        string head = $"#{k}:";
        var text = new StringBuilder(Size);
        // For k = 12 the head "#12:" fills four places and the alphabet goes on from index 16,
        // giving "#12:GHIJKLMNOPQR".
        for (int i = 0; i < Size; i++) text.Append(i < head.Length ? head[i] : alphabet[(i + k) % 64]);
        return text.ToString();
    }

    private static void Take(int code, TimeSpan wait)
    {
        var clock = Stopwatch.StartNew();
        // Events with other codes are taken and dropped, and each wait gets only the time that
        // remains.
        while (clock.Elapsed < wait)
            if (NetworkManager.sEvents.TryTake(out var e, wait - clock.Elapsed) && e.Code == code) return;
        throw new TimeoutException($"expected network event {code}");
    }
}
