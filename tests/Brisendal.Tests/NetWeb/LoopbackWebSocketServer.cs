using System.Collections.Concurrent;
using System.Net;
using System.Net.WebSockets;
using System.Text;
using Fixtures;

namespace Brisendal.Tests.NetWeb;

/// <summary>
/// A WebSocket server on 127.0.0.1: each accepted connection runs the session the test gives, and every text
/// message a client sends is recorded (the session reads them through <see cref="ReceiveText"/>).
/// </summary>
public sealed class LoopbackWebSocketServer : IDisposable
{
    private readonly LoopbackHttpServer http;
    private readonly Func<WebSocket, LoopbackWebSocketServer, Task> session;
    private readonly ConcurrentDictionary<WebSocket, HttpListenerContext> contexts = new();
    private int connections;

    public LoopbackWebSocketServer(Func<WebSocket, LoopbackWebSocketServer, Task> session)
    {
        this.session = session;
        http = new LoopbackHttpServer(Accept);
    }

    public string Url => http.WebSocketUrl;
    public int Port => http.Port;
    public int Connections => Volatile.Read(ref connections);
    public BlockingCollection<string> Received { get; } = new();
    /// <summary>How each connection ended: "close" for a close handshake the client started, or the error.</summary>
    public BlockingCollection<string> Endings { get; } = new();
    public CancellationToken Stopping => http.Stopping;

    private async Task Accept(HttpListenerContext context)
    {
        if (!context.Request.IsWebSocketRequest)
        {
            await LoopbackHttpServer.Reply(context, 400, "WebSocket only");
            return;
        }
        HttpListenerWebSocketContext ws = await context.AcceptWebSocketAsync(null);
        Interlocked.Increment(ref connections);
        contexts[ws.WebSocket] = context;
        await session(ws.WebSocket, this);
    }

    /// <summary>Cuts the connection without a close handshake.</summary>
    public void Drop(WebSocket socket)
    {
        socket.Abort();
        if (contexts.TryRemove(socket, out HttpListenerContext? context)) context.Response.Abort();
    }

    public static Task SendText(WebSocket socket, string text) =>
        socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

    /// <summary>Reads client messages into <see cref="Received"/> until the client closes (then answers the close).</summary>
    public async Task ReceiveText(WebSocket socket)
    {
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                WebSocketReceiveResult r = await socket.ReceiveAsync(buffer, Stopping);
                if (r.MessageType == WebSocketMessageType.Close)
                {
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", Stopping);
                    Endings.Add("close");
                    return;
                }
                Received.Add(Encoding.UTF8.GetString(buffer, 0, r.Count));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or HttpListenerException)
        {
            Endings.Add(e.Message);
        }
    }

    public void Dispose() => http.Dispose();
}
