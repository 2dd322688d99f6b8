/*
 * Builds the web application that puts chat, scores, avatars and tick statistics on one port.
 * Build creates a single chat room and a single leaderboard, which the route handlers capture, so
 * all requests share their state. Scores are checked against the players of the running arena, and
 * the statistics are read from it at each request. Build returns the application unstarted;
 * Address gives the bound port only once the caller has started it.
 */
using System.Net;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;

namespace Arena.Server;

/// <summary>The server's HTTP side: the chat WebSocket, the leaderboard and the tick statistics.</summary>
public static class WebFront
{
    public static WebApplication Build(ServerOptions options, ArenaWorld world, Action<string> log)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Listen(options.Bind, options.HttpPort);
            // A form post to the leaderboard larger than 65536 bytes is refused by Kestrel.
            k.Limits.MaxRequestBodySize = 64 * 1024;
        });
        var app = builder.Build();
        var chat = new ChatRoom(log);
        var board = new Leaderboard(world);
        app.UseWebSockets();

        app.Map("/chat", async context =>
        {
            if (!context.WebSockets.IsWebSocketRequest)
            {
                context.Response.StatusCode = 400;
                await context.Response.WriteAsync("ws://…/chat?name=NAME is a WebSocket endpoint\n");
                return;
            }
            string name = context.Request.Query["name"].ToString();
            // An overlong name is replaced, not cut: 17 characters give "guest".
            if (name.Length == 0 || name.Length > 16) name = "guest";
            using var socket = await context.WebSockets.AcceptWebSocketAsync();
            // The socket is usable only while this request is being handled, so the handler must
            // await the whole chat. RequestAborted ends the loop when the connection is lost.
            await chat.Serve(socket, name, context.RequestAborted);
        });

        app.MapGet("/leaderboard", () => Results.Json(new { entries = board.Top().Select(e => new { name = e.Name, score = e.Score }) }));
        app.MapPost("/leaderboard", async (HttpRequest request) =>
        {
            if (!request.HasFormContentType) return Results.BadRequest("post a form with the fields token and score");
            var form = await request.ReadFormAsync();
            // A missing field converts to null, which Post turns into a refusal text instead of an
            // exception.
            string? why = board.Post(form["token"], form["score"]);
            return why == null ? Results.Json(new { entries = board.Top().Select(e => new { name = e.Name, score = e.Score }) }) : Results.BadRequest(why);
        });
        app.MapGet("/avatar/{name}.png", (string name) => Results.Bytes(Avatar.Png(name), "image/png"));
        app.MapGet("/stats", () =>
        {
            var (ticks, p50, p99) = world.Stats.Snapshot();
            return Results.Json(new { players = world.PlayerCount, ticks, tick_p50_ms = p50, tick_p99_ms = p99 });
        });
        return app;
    }

    /// <summary>The address Kestrel bound, port chosen by the system included.</summary>
    public static string Address(WebApplication app) =>
        app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
}
