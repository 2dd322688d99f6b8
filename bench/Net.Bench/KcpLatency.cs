using System.Diagnostics;
using System.Globalization;
using System.Text;
using Bench.Shared;
using Brisendal;
using Engine;

namespace Net.Bench;

/// <summary>
/// KCP round trips side by side: the reference C client (<c>kcp-client lat</c>, driven from its own 1 ms loop)
/// and our connection (the network manager's timer thread, as the app runs it), each sending the same messages on
/// the same schedule to the same reference echo server, at 0% and at 10% loss in each direction (nftables on the
/// server's port). Ours is timed at the host's message callback: when the echoed frame enters the network event
/// queue. Goal: ours at most 1.2x the reference's mean round trip.
/// </summary>
/// <remarks>The server flushes each echo at once (<c>-F</c>), so a round trip measures the client's side and not
/// the luck of how a client's 30 ms flush falls against the server's. Each side runs <see cref="Rounds"/> times,
/// alternating, each on a fresh connection.</remarks>
/// <remarks>The peers are built with gcc from <c>/work/shared/peers/kcp</c> (or <c>BRISENDAL_KCP_PEERS</c>) into
/// a temporary folder; the 10% case needs root and nftables.</remarks>
public static class KcpLatency
{
    const int Messages = 400;
    // Prime to the protocol's 30 ms flush interval, so the sends fall evenly on every point of a flush period and
    // a round trip does not hang on how a client's schedule happens to lie against its flushes.
    const int IntervalMs = 13;
    const int TextBytes = 16;
    const int Rounds = 2;

    public static IEnumerable<ResultRow> Run()
    {
        using var peers = KcpPeers.Build();
        using var echo = peers.StartEcho();
        var rows = new List<ResultRow>();
        using var host = new HostSide(echo.Port);
        foreach (int loss in new[] { 0, 10 })
        {
            using (loss > 0 ? new LoopbackLoss(loss, echo.Port) : null)
            {
                double reference = 0, ours = 0;
                for (int round = 0; round < Rounds; round++)
                {
                    reference += peers.ReferenceMeanRtt(echo.Port, Messages, IntervalMs, TextBytes) / Rounds;
                    host.Connect();
                    ours += host.MeanRtt(Messages, IntervalMs, TextBytes) / Rounds;
                    host.Close();
                }
                Console.WriteLine($"KCP round trip at {loss}% loss: ours {ours:0.0} ms, reference C client {reference:0.0} ms");
                rows.Add(new ResultRow($"Net: KCP round trip at {loss}% loss (ours / reference C client)",
                    Ms(ours), Ms(reference), ours / reference, "≤ 1.2", ours / reference <= 1.2));
            }
        }
        return rows;
    }

    static string Ms(double ms) => ms.ToString("0.0", CultureInfo.InvariantCulture) + " ms";

    /// <summary>The text of message k, as the reference client makes it: "#k:" and a pattern, then the
    /// terminator that <c>SendMessageStr</c> adds.</summary>
    static string Text(int k, int size)
    {
        const string pattern = "0123456789ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz+/";
        string head = $"#{k}:";
        var text = new StringBuilder(size);
        for (int i = 0; i < size; i++) text.Append(i < head.Length ? head[i] : pattern[(i + k) % 64]);
        return text.ToString();
    }

    /// <summary>Our connection as the app makes it: a network manager on the host object, its first frame
    /// starting the timer thread, <c>setNetWay("kcp")</c>; each round connects anew with <c>SendConnect</c>.</summary>
    sealed class HostSide : IDisposable
    {
        readonly EngineRuntime engine = new();
        readonly GameObject gameManager = new("GameManager");
        readonly NetworkManager manager;

        public HostSide(int port)
        {
            AppConst.SocketAddress = "127.0.0.1";
            AppConst.SocketPort = port;
            NetworkManager.setNetWay("kcp");
            manager = AppFacade.Instance.AddManager<NetworkManager>(ManagerName.Network)!;
            engine.Step(1f / 60);
        }

        /// <summary>A fresh connection (a new local port, so a new conversation at the server).</summary>
        public void Connect()
        {
            manager.SendConnect();
            if (!NetworkManager.sEvents.TryTake(out var e, TimeSpan.FromSeconds(5)) || e.Code != Protocal.Connect)
                throw new InvalidOperationException("the KCP connection did not report event 101");
        }

        /// <summary>Sends <paramref name="count"/> messages every <paramref name="interval"/> ms and returns
        /// the mean time from each send to its echo in the event queue.</summary>
        public double MeanRtt(int count, int interval, int size)
        {
            var sentAt = new long[count];
            var rtt = new double[count];
            Array.Fill(rtt, double.NaN);
            int received = 0;
            var done = new ManualResetEventSlim();
            var taker = new Thread(() =>
            {
                var deadline = Stopwatch.GetTimestamp() + Stopwatch.Frequency * (count * interval / 1000 + 20);
                while (received < count && Stopwatch.GetTimestamp() < deadline)
                {
                    if (!NetworkManager.sEvents.TryTake(out var e, TimeSpan.FromMilliseconds(200))) continue;
                    long now = Stopwatch.GetTimestamp();
                    if (e.Code != Protocal.MessagePreByte) continue;
                    int k = Number((ByteBuffer)e.Data!);
                    if (k < 0 || k >= count || !double.IsNaN(rtt[k])) continue;
                    rtt[k] = Stopwatch.GetElapsedTime(Volatile.Read(ref sentAt[k]), now).TotalMilliseconds;
                    received++;
                }
                done.Set();
            }) { IsBackground = true };
            taker.Start();
            long start = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 20;
            for (int k = 0; k < count; k++)
            {
                long at = start + k * interval * Stopwatch.Frequency / 1000;
                while (Stopwatch.GetTimestamp() < at)
                {
                    double left = (at - Stopwatch.GetTimestamp()) * 1000.0 / Stopwatch.Frequency;
                    if (left > 2) Thread.Sleep(1);
                }
                string text = Text(k, size);
                Volatile.Write(ref sentAt[k], Stopwatch.GetTimestamp());
                manager.SendMessageStr(text);
            }
            done.Wait();
            var got = rtt.Where(r => !double.IsNaN(r)).ToArray();
            if (got.Length < count) throw new InvalidOperationException($"only {got.Length} of {count} echoes came back over our KCP connection");
            Array.Sort(got);
            Console.WriteLine($"  ours: n={got.Length} avg={got.Average():0.0} min={got[0]:0.0} p50={got[got.Length / 2]:0.0} p99={got[got.Length * 99 / 100]:0.0} max={got[^1]:0.0} (ms)");
            return got.Average();
        }

        // The k of an echoed "#k:..." text; the payload is the type byte 2 and the text.
        static int Number(ByteBuffer payload)
        {
            var bytes = payload.getAllBytes();
            if (bytes.Length < 3 || bytes[1] != '#') return -1;
            int end = Array.IndexOf(bytes, (byte)':', 2);
            return end > 2 && int.TryParse(Encoding.ASCII.GetString(bytes, 2, end - 2), out int k) ? k : -1;
        }

        public void Close()
        {
            manager.Close();
            // A closed KCP connection reports 102 from its receive thread; it must not reach the next round.
            while (NetworkManager.sEvents.TryTake(out var e, TimeSpan.FromSeconds(5)) && e.Code != Protocal.Exception) { }
        }

        public void Dispose()
        {
            EngineObject.DestroyImmediate(gameManager);
            engine.Dispose();
        }
    }
}

/// <summary>The reference KCP peers, built with gcc into a temporary folder for one run.</summary>
sealed class KcpPeers : IDisposable
{
    readonly string folder;

    KcpPeers(string folder) => this.folder = folder;

    public static KcpPeers Build()
    {
        string source = Environment.GetEnvironmentVariable("BRISENDAL_KCP_PEERS") ?? "/work/shared/peers/kcp";
        if (!File.Exists(Path.Combine(source, "ikcp.c")))
            throw new InvalidOperationException($"the reference KCP peers are not in {source}; set BRISENDAL_KCP_PEERS to their folder");
        var peers = new KcpPeers(Directory.CreateTempSubdirectory("brisendal-kcp-peers-").FullName);
        foreach (string program in new[] { "kcp-echo", "kcp-client" })
            Tool.Run("gcc", $"-O2 -o {Path.Combine(peers.folder, program)} {Path.Combine(source, program + ".c")} {Path.Combine(source, "ikcp.c")}",
                "the benchmark builds the reference KCP peers with gcc: run 'apt-get install gcc'");
        return peers;
    }

    /// <summary>Starts the framed echo server on an OS-chosen port.</summary>
    public EchoServer StartEcho()
    {
        string portFile = Path.Combine(folder, "echo.port");
        var process = Process.Start(new ProcessStartInfo(Path.Combine(folder, "kcp-echo"), $"-F -p {portFile}") { RedirectStandardError = true })!;
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!File.Exists(portFile))
        {
            if (process.HasExited || DateTime.UtcNow > deadline) throw new InvalidOperationException("kcp-echo did not start: " + process.StandardError.ReadToEnd());
            Thread.Sleep(10);
        }
        return new EchoServer(process, int.Parse(File.ReadAllText(portFile), CultureInfo.InvariantCulture));
    }

    /// <summary>Runs the reference client's round-trip test and returns its mean in milliseconds.</summary>
    public double ReferenceMeanRtt(int port, int count, int interval, int size)
    {
        string output = Tool.Run(Path.Combine(folder, "kcp-client"), $"-s {port} lat -n {count} -i {interval} -z {size}",
            "the reference client failed", allowFailure: true);
        var line = output.Split('\n').FirstOrDefault(l => l.StartsWith("rtt n=", StringComparison.Ordinal))
                   ?? throw new InvalidOperationException("kcp-client printed no round trips: " + output);
        Console.WriteLine("  reference: " + line);
        string avg = line.Split(' ').First(p => p.StartsWith("avg=", StringComparison.Ordinal))[4..];
        return double.Parse(avg, CultureInfo.InvariantCulture);
    }

    public void Dispose() => Directory.Delete(folder, recursive: true);

    public sealed class EchoServer(Process process, int port) : IDisposable
    {
        public int Port => port;

        public void Dispose()
        {
            process.Kill();
            process.WaitForExit();
            process.Dispose();
        }
    }
}

static class Tool
{
    /// <summary>Runs a program to its end and returns what it printed.</summary>
    public static string Run(string program, string arguments, string whatToDo, bool allowFailure = false)
    {
        try
        {
            using var process = Process.Start(new ProcessStartInfo(program, arguments) { RedirectStandardOutput = true, RedirectStandardError = true })!;
            var error = process.StandardError.ReadToEndAsync();
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            if (process.ExitCode != 0 && !allowFailure)
                throw new InvalidOperationException($"{program} {arguments} failed ({process.ExitCode}): {error.Result.Trim()}");
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            throw new InvalidOperationException($"{program} is missing: {whatToDo}");
        }
    }
}
