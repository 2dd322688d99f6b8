using System.Net;
using Brisendal.Pack;
using Fixtures;

namespace Brisendal.UpdateServer.Tests;

/// <summary>A packed fixture game and the update server over its server folder, on a free loopback port.</summary>
public sealed class ServedGame : IAsyncDisposable
{
    public GameProjectFolder Game { get; } = new();
    public UpdateServerApp Server { get; private set; } = null!;
    public HttpClient Http { get; } = new();
    public StringWriter Log { get; } = new();

    public static async Task<ServedGame> StartAsync(Func<PackOptions, PackOptions>? pack = null, string? serverKey = null)
    {
        var served = new ServedGame();
        served.Game.Pack(pack);
        served.Server = await UpdateServerApp.StartAsync(new ServerOptions(served.Game.ServerRoot, IPAddress.Loopback, 0, serverKey), TextWriter.Synchronized(served.Log));
        return served;
    }

    public Task<HttpResponseMessage> Get(string pathAndQuery) => Http.GetAsync(Server.Url + pathAndQuery);

    public async Task<byte[]> List(string gameId = "14") => await (await Get("/update/getMd5List?gameId=" + gameId + "&time=1")).Content.ReadAsByteArrayAsync();

    /// <summary>Asks for the list until it satisfies <paramref name="done"/>: a change reaches the server through the file watcher.</summary>
    public async Task<byte[]> ListWhen(Func<byte[], bool> done)
    {
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (true)
        {
            byte[] list = await List();
            if (done(list) || DateTime.UtcNow > deadline) return list;
            await Task.Delay(20);
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Server.DisposeAsync();
        Game.Dispose();
    }
}
