/*
 * Connects the component to a loopback server whose session each test chooses, and collects the
 * callbacks in events in the order they run. The connection's progress is held in flags such as
 * errorB and openB until a frame turns them into callbacks. Waits.Until therefore lets flags
 * gather, as it runs no frame, while Waits.StepUntil runs frames until a callback has come. On the
 * server side, ReceiveText answers a close and records it in Endings.
 */
using System.Net.WebSockets;
using Engine;

namespace Brisendal.Tests.NetWeb;

/// <summary>The WebSocket component against real connection endings: a dropped connection, a close, a destroy.</summary>
public sealed class KorvaleWebSocketTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly List<string> events = [];
    private readonly List<KorvaleWebSocket> clients = [];
    private LoopbackWebSocketServer? server;

    public void Dispose()
    {
        // Closed first, so that no socket thread reports the server going away after the test.
        foreach (KorvaleWebSocket client in clients) client.close();
        server?.Dispose();
        host.Dispose();
    }

    private LoopbackWebSocketServer Serve(Func<WebSocket, LoopbackWebSocketServer, Task> session) => server = new(session);

    /// <summary>
    /// The callbacks are set before the test runs a frame, so no early event is missed; the socket
    /// is kept for Dispose to close.
    /// </summary>
    private KorvaleWebSocket Client(string url)
    {
        var socket = KorvaleBehaviour.AddWebSocketConnect(new GameObject("socket"), url);
        socket.onOpen = () => events.Add("open");
        socket.onError = () => events.Add("error");
        socket.onClose = () => events.Add("close");
        socket.messageReceive = m => events.Add("message " + m);
        clients.Add(socket);
        return socket;
    }

    [Fact]
    public void A_connection_dropped_before_the_next_frame_calls_error_then_open_then_close_in_that_frame()
    {
        var s = Serve((ws, srv) =>
        {
            // Cuts the connection as soon as it is accepted, so the client has both an opening and
            // a failure to report.
            srv.Drop(ws);
            return Task.CompletedTask;
        });
        KorvaleWebSocket socket = Client(s.Url);
        host.Step();
        // No frame runs during this wait, so all three flags are up together when the next step
        // handles them.
        Waits.Until(() => socket.errorB && socket.openB && socket.closeB, "open, error and close were reported");

        host.Step();

        Assert.Equal(["error", "open", "close"], events);
        Assert.Single(host.Lines, l => l.StartsWith("KorvaleWebSocket  error "));
        // Another frame adds nothing, as each event is reported once.
        host.Step();
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void Close_ends_the_connection_with_a_close_handshake()
    {
        var s = Serve((ws, srv) => srv.ReceiveText(ws));
        KorvaleWebSocket socket = Client(s.Url);
        Waits.StepUntil(host.Runtime, () => events.Contains("open"), "the connection opened");

        socket.close();

        Assert.True(socket.closeByUser);
        Assert.Null(socket.websocket);
        // Blocks for up to 10 s, since the server records the ending on its own thread.
        Assert.True(s.Endings.TryTake(out string? ending, TimeSpan.FromSeconds(10)));
        Assert.Equal("close", ending);
        Waits.StepUntil(host.Runtime, () => events.Contains("close"), "onClose was called");
        Assert.DoesNotContain("error", events);
    }

    [Fact]
    public void Destroying_the_component_closes_the_connection_with_a_close_handshake()
    {
        var s = Serve((ws, srv) => srv.ReceiveText(ws));
        KorvaleWebSocket socket = Client(s.Url);
        Waits.StepUntil(host.Runtime, () => events.Contains("open"), "the connection opened");

        EngineObject.Destroy(socket.gameObject);
        // Destroy takes effect in this frame; the test itself doesn't call close() before the
        // check.
        host.Step();

        Assert.Contains("KorvaleWebSocket was destroy", host.Lines);
        Assert.True(s.Endings.TryTake(out string? ending, TimeSpan.FromSeconds(10)));
        Assert.Equal("close", ending);
    }

    [Fact]
    public void The_default_address_takes_its_host_from_the_settings_file()
    {
        string path = host.Folders.Write("host.json", """{ "webSocketHost": "ws.example" }""");
        // The setting is static, so the finally block restores it even when the assertion fails.
        string before = AppConst.WebSocketHost;
        try
        {
            AppConst.ApplySettings(HostSettings.Load(path));
            Assert.Equal("ws://ws.example:8888", new GameObject("s").AddComponent<KorvaleWebSocket>().ServerAdress);
        }
        finally { AppConst.WebSocketHost = before; }
        Assert.Equal("ws://127.0.0.1:8888", KorvaleWebSocket.DefaultServerAddress);
    }
}
