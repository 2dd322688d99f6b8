using System.Net;

namespace Arena.Server;

/// <summary>The whole server: the arena's tick thread, the TCP and KCP listeners and the web front. Used by the
/// command line and, in-process, by the tests.</summary>
public sealed class ArenaServer : IAsyncDisposable
{
    readonly CancellationTokenSource stop = new();
    readonly TcpGameListener tcp;
    readonly KcpGameListener kcp;
    readonly WebApplication web;
    readonly Thread ticker;

    ArenaServer(ServerOptions options, Action<string> log)
    {
        World = new ArenaWorld(options, log);
        tcp = new TcpGameListener(new IPEndPoint(options.Bind, options.TcpPort), World, log);
        kcp = new KcpGameListener(new IPEndPoint(options.Bind, options.KcpPort), World, log);
        web = WebFront.Build(options, World, log);
        ticker = new Thread(() => World.Run(stop.Token)) { Name = "arena tick", IsBackground = true };
    }

    public ArenaWorld World { get; }
    public IPEndPoint TcpAt { get; private set; } = null!;
    public IPEndPoint KcpAt { get; private set; } = null!;
    /// <summary>Base address of the web front, such as "http://127.0.0.1:7101".</summary>
    public string HttpAt { get; private set; } = "";

    /// <exception cref="System.Net.Sockets.SocketException">a game port is taken</exception>
    /// <exception cref="IOException">the HTTP port is taken</exception>
    public static async Task<ArenaServer> StartAsync(ServerOptions options, Action<string> log)
    {
        var server = new ArenaServer(options, log);
        server.TcpAt = server.tcp.Start();
        server.KcpAt = server.kcp.Start();
        await server.web.StartAsync();
        server.HttpAt = WebFront.Address(server.web);
        server.World.WebPort = new Uri(server.HttpAt).Port;
        server.ticker.Start();
        return server;
    }

    /// <summary>Runs until <paramref name="until"/> is cancelled.</summary>
    public Task WaitAsync(CancellationToken until) => Task.Delay(Timeout.Infinite, until).ContinueWith(_ => { });

    public async ValueTask DisposeAsync()
    {
        stop.Cancel();
        ticker.Join();
        await web.StopAsync();
        await web.DisposeAsync();
        tcp.Dispose();
        kcp.Dispose();
    }
}
