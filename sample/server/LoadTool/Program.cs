/*
 * Runs a load test from the command line: options are parsed, then each bot gets its own link and
 * task, and all share one BotStats. Once the bots have finished, the links are disposed, the
 * server's tick figures are fetched over HTTP if wanted, and the totals are printed. The exit code
 * is 0 when all bots joined, 1 when a bot failed or did not join, and 2 for bad options.
 */
using System.Diagnostics;
using System.Net;
using System.Text.Json;
using Arena.Load;

const string usage = """
    ArenaLoad: bots that play the sample game, for load and latency figures.

      --server ADDRESS    the game server's address (default 127.0.0.1)
      --port N            its TCP or KCP port (default 7100)
      --http-port N       its HTTP port, for the tick figures of /stats (default 7101; 0 = skip)
      --transport T       tcp or kcp (default tcp)
      --bots N            how many bots (default 50)
      --seconds N         how long they play (default 10)
      --help              show this text

    Prints messages per second, the bots' round trips (p50/p90/p99) and the server's tick time (p50/p99).

    """;

var server = IPAddress.Loopback;
int port = 7100, httpPort = 7101, bots = 50, seconds = 10;
string transport = "tcp";
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    if (a == "--help")
    {
        Console.Write(usage);
        return 0;
    }
    // Past --help, an option must be followed by a value; taking it advances i a second time, so
    // the loop steps over pairs.
    if (i + 1 >= args.Length) return Fail($"{a} needs a value");
    string v = args[++i];
    // A failed parse may already have overwritten a default, which does no harm because the run
    // ends when ok is false.
    bool ok = a switch
    {
        "--server" => IPAddress.TryParse(v, out server!),
        "--port" => int.TryParse(v, out port),
        "--http-port" => int.TryParse(v, out httpPort),
        "--transport" => (transport = v) is "tcp" or "kcp",
        "--bots" => int.TryParse(v, out bots) && bots > 0,
        "--seconds" => int.TryParse(v, out seconds) && seconds > 0,
        _ => false,
    };
    if (!ok) return Fail($"bad option or value: {a} {v}");
}

var stats = new BotStats();
var links = new List<IBotLink>();
var tasks = new List<Task>();
using var stop = new CancellationTokenSource();
var at = new IPEndPoint(server, port);
// Started before the first bot, so the elapsed time behind the per-second rates includes
// connecting as well as play.
var clock = Stopwatch.StartNew();
for (int n = 0; n < bots; n++)
{
    IBotLink link = transport == "kcp" ? new KcpBotLink(at) : new TcpBotLink(at);
    links.Add(link);
    var bot = new Bot(n + 1, link, stats);
    tasks.Add(Task.Run(() => bot.RunAsync(TimeSpan.FromSeconds(seconds), stop.Token)));
}
try
{
    // Waits for all bots to end even when one fails early; only then does the await throw.
    await Task.WhenAll(tasks);
}
catch (Exception e)
{
    Console.Error.WriteLine($"ArenaLoad: a bot failed: {e.GetBaseException().Message}. Is the server running on {at} ({transport})?");
    return 1;
}
// Read before the links are closed and /stats is requested, since a request that takes up to its 5
// s timeout would otherwise lower the rates.
double elapsed = clock.Elapsed.TotalSeconds;
foreach (var l in links) l.Dispose();

string tick = "";
if (httpPort > 0)
{
    try
    {
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var s = JsonDocument.Parse(await http.GetStringAsync($"http://{server}:{httpPort}/stats")).RootElement;
        tick = $"server tick p50 {s.GetProperty("tick_p50_ms").GetDouble():0.000} ms, p99 {s.GetProperty("tick_p99_ms").GetDouble():0.000} ms";
    }
    catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
    {
        // An unreachable /stats or a timeout only replaces the tick line; the bots' figures are
        // still printed and the exit code is unaffected.
        tick = "server tick: /stats not reachable (" + e.Message + ")";
    }
}

Console.WriteLine($"{transport}: {stats.JoinedCount}/{bots} bots joined, {seconds} s, {stats.Deaths} deaths");
Console.WriteLine($"messages {stats.Messages / elapsed:0} per second ({stats.Bytes / elapsed / 1024:0} KiB/s) received by the bots");
Console.WriteLine($"round trip p50 {stats.Percentile(0.5):0.0} ms, p90 {stats.Percentile(0.9):0.0} ms, p99 {stats.Percentile(0.99):0.0} ms");
if (tick.Length > 0) Console.WriteLine(tick);
return stats.JoinedCount == bots ? 0 : 1;

static int Fail(string why)
{
    Console.Error.WriteLine("ArenaLoad: " + why + "; see --help");
    return 2;
}
