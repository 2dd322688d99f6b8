/*
 * Assembles and runs the HTTP server: StartAsync loads the optional signer, configures Kestrel,
 * maps the endpoints over the game folders and returns once it is listening. The returned object
 * owns the web application, the folders and the signer, and DisposeAsync releases all three.
 */
using Brisendal.Pack;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Brisendal.UpdateServer;

/// <summary>The update server on Kestrel; tests start it in their own process the same way the command does.</summary>
public sealed class UpdateServerApp : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly GameFolders _games;
    private readonly ListSigner? _signer;

    private UpdateServerApp(WebApplication app, GameFolders games, ListSigner? signer)
    {
        _app = app;
        _games = games;
        _signer = signer;
    }

    /// <summary>The base URL it listens on, without a trailing "/" ("http://127.0.0.1:41234").</summary>
    public string Url { get; private set; } = "";

    public static async Task<UpdateServerApp> StartAsync(ServerOptions options, TextWriter log)
    {
        // Loaded first, so a key that cannot be read ends the start before a port is opened.
        var signer = options.KeyFile == null ? null : ListSigner.Load(options.KeyFile);
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { ContentRootPath = AppContext.BaseDirectory });
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(options.Bind, options.Port));
        var app = builder.Build();
        var games = new GameFolders(options.Root, signer, log);
        UpdateEndpoints.Map(app, games);
        var server = new UpdateServerApp(app, games, signer);
        await app.StartAsync();
        // Read only after the start: with port 0 the system picks the port while binding.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        server.Url = address.TrimEnd('/');
        return server;
    }

    public async ValueTask DisposeAsync()
    {
        // Requests use the folders, and the folders were given the signer, so they are released in
        // that order.
        await _app.StopAsync();
        await _app.DisposeAsync();
        _games.Dispose();
        _signer?.Dispose();
    }
}
