/*
 * Runs a real server inside the test process, hands out bot links to it and lets a test block
 * until a log line appears. StartAsync is the way in, since Server stays null until it has run.
 */
using System.Collections.Concurrent;
using Arena.Load;
using Arena.Server;

namespace Arena.Tests;

/// <summary>A game server on free loopback ports for one test, with its log lines kept.</summary>
public sealed class ServerFixture : IAsyncDisposable
{
    public ArenaServer Server { get; private set; } = null!;
    public ConcurrentQueue<string> Log { get; } = new();

    public static async Task<ServerFixture> StartAsync(float arena = 40)
    {
        var f = new ServerFixture();
        // Port 0 makes the system pick a free port, so tests read the real addresses from Server.
        // The queue takes lines from the server's start onwards.
        f.Server = await ArenaServer.StartAsync(new ServerOptions { TcpPort = 0, KcpPort = 0, HttpPort = 0, Seed = 7, ArenaSize = arena }, f.Log.Enqueue);
        return f;
    }

    public IBotLink Link(string transport) => transport == "kcp" ? new KcpBotLink(Server.KcpAt) : new TcpBotLink(Server.TcpAt);

    /// <summary>Waits until a log line contains <paramref name="text"/>.</summary>
    public void WaitForLog(string text, double seconds = 10)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        // Every pass searches the whole log, so a line written before the call counts too.
        while (!Log.Any(l => l.Contains(text)))
        {
            if (DateTime.UtcNow > until) throw new TimeoutException($"no log line with \"{text}\"; the log: {string.Join(" | ", Log)}");
            Thread.Sleep(10);
        }
    }

    public async ValueTask DisposeAsync() => await Server.DisposeAsync();
}
