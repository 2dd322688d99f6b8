using System.Net.WebSockets;
using Engine;

namespace Brisendal.Tests.NetWeb;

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

    private void Step(int frames = 1, float dt = 1f / 60)
    {
        for (int i = 0; i < frames; i++) host.Runtime.Step(dt);
    }

    [Fact]
    public void Messages_arriving_between_frames_are_delivered_in_order_in_the_next_frame()
    {
        var s = Serve(async (ws, srv) =>
        {
            foreach (string m in new[] { "one", "two", "three" }) await LoopbackWebSocketServer.SendText(ws, m);
            await srv.ReceiveText(ws);
        });
        KorvaleWebSocket socket = Client(s.Url);
        Step(); // first frame: connect
        Waits.Until(() => socket.PendingMessageCount == 3, "three messages reached the client");
        Assert.DoesNotContain(events, e => e.StartsWith("message"));

        Step();

        Assert.Equal(["open", "message one", "message two", "message three"], events);
    }

    [Fact]
    public void When_the_first_callback_fails_the_other_messages_of_that_frame_are_dropped()
    {
        var s = Serve(async (ws, srv) =>
        {
            foreach (string m in new[] { "bad", "two", "three" }) await LoopbackWebSocketServer.SendText(ws, m);
            await srv.ReceiveText(ws);
        });
        KorvaleWebSocket socket = Client(s.Url);
        socket.messageReceive = m => throw new InvalidOperationException("script failed on " + m);
        Step();
        Waits.Until(() => socket.PendingMessageCount == 3, "three messages reached the client");
        Step();

        Assert.Single(host.Lines, l => l.StartsWith("script failed on bad   "));
        Assert.DoesNotContain(host.Lines, l => l.Contains("script failed on two"));
        Assert.Equal(0, socket.PendingMessageCount);
        Step();
        Assert.DoesNotContain(host.Lines, l => l.Contains("script failed on two"));
    }

    [Fact]
    public void Open_error_and_close_before_a_frame_call_error_then_open_then_close_in_that_frame()
    {
        var s = Serve((ws, srv) =>
        {
            srv.Drop(ws);
            return Task.CompletedTask;
        });
        KorvaleWebSocket socket = Client(s.Url);
        Step();
        Waits.Until(() => socket.PendingNotifications == (true, true, true), "open, error and close were reported");

        Step();

        Assert.Equal(["error", "open", "close"], events);
        Assert.Single(host.Lines, l => l.StartsWith("KorvaleWebSocket  error "));
        Step();
        Assert.Equal(3, events.Count); // several reports of one kind collapse; nothing repeats
    }

    [Fact]
    public void A_refused_connection_reports_error_then_close()
    {
        int port;
        using (var s = new LoopbackWebSocketServer((_, _) => Task.CompletedTask)) port = s.Port;
        KorvaleWebSocket socket = Client($"ws://127.0.0.1:{port}/");
        Step();
        Waits.Until(() => socket.PendingNotifications == (true, false, true), "error and close were reported");
        Step();
        Assert.Equal(["error", "close"], events);
        Assert.Single(host.Lines, l => l.StartsWith($"KorvaleWebSocket  error Cannot connect to ws://127.0.0.1:{port}/"));
    }

    [Fact]
    public void A_message_sent_before_the_connection_is_open_is_dropped()
    {
        var s = Serve((ws, srv) => srv.ReceiveText(ws));
        KorvaleWebSocket socket = Client(s.Url);
        socket.sendMessage("too early");
        Waits.StepUntil(host.Runtime, () => events.Contains("open"), "the connection opened");

        socket.sendMessage("first");
        socket.sendMessage("second");

        Assert.True(s.Received.TryTake(out string? first, TimeSpan.FromSeconds(10)));
        Assert.True(s.Received.TryTake(out string? second, TimeSpan.FromSeconds(10)));
        Assert.Equal(("first", "second"), (first, second));
    }

    [Fact]
    public void Close_ends_the_connection_with_a_close_handshake_and_reports_close()
    {
        var s = Serve((ws, srv) => srv.ReceiveText(ws));
        KorvaleWebSocket socket = Client(s.Url);
        Waits.StepUntil(host.Runtime, () => events.Contains("open"), "the connection opened");

        socket.close();

        Assert.True(socket.closeByUser);
        Assert.Null(socket.websocket);
        Assert.True(s.Endings.TryTake(out string? ending, TimeSpan.FromSeconds(10)));
        Assert.Equal("close", ending);
        Waits.StepUntil(host.Runtime, () => events.Contains("close"), "onClose was called");
        Assert.DoesNotContain("error", events);
    }

    [Fact]
    public void A_second_reConnect_within_the_wait_starts_no_second_routine()
    {
        var s = Serve((ws, srv) => srv.ReceiveText(ws));
        KorvaleWebSocket socket = Client(s.Url);
        Waits.StepUntil(host.Runtime, () => s.Connections == 1, "the first connection");
        socket.ServerAdress = s.Url + "again";

        socket.reConnect();
        Step(30);
        Assert.True(socket.isReconnecting);
        socket.reConnect();
        Step(29);
        Assert.Equal(0, host.Lines.Count(l => l == "wesocket reconnect"));
        Step(2); // one second of frame time has passed

        Assert.False(socket.isReconnecting);
        Assert.Single(host.Lines, l => l == "wesocket reconnect");
        Waits.StepUntil(host.Runtime, () => s.Connections == 2, "the reconnection");
        Step(120);
        Assert.Equal(2, s.Connections);
        Assert.Equal(1, host.Lines.Count(l => l == "wesocket reconnect"));
        Assert.True(s.Endings.TryTake(out string? ending, TimeSpan.FromSeconds(10)), "the first connection was closed");
        Assert.Equal("close", ending);
    }

    [Fact]
    public void AddWebSocketConnect_twice_returns_the_same_component_with_the_first_address()
    {
        var go = new GameObject("socket");
        KorvaleWebSocket first = KorvaleBehaviour.AddWebSocketConnect(go, "ws://127.0.0.1:1/a");
        KorvaleWebSocket second = KorvaleBehaviour.AddWebSocketConnect(go, "ws://127.0.0.1:1/b");
        Assert.Same(first, second);
        Assert.Equal("ws://127.0.0.1:1/a", second.ServerAdress);
        Assert.Single(go.GetComponents<KorvaleWebSocket>());
        Assert.Null(first.websocket); // nothing connects before the first frame
    }

    [Fact]
    public void A_binary_message_is_only_logged()
    {
        var s = Serve(async (ws, srv) =>
        {
            await ws.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            await LoopbackWebSocketServer.SendText(ws, "after");
            await srv.ReceiveText(ws);
        });
        Client(s.Url);
        Waits.StepUntil(host.Runtime, () => events.Contains("message after"), "the text message after the binary one");
        Assert.Equal(["open", "message after"], events);
        Assert.Single(host.Lines, l => l == "KorvaleWebSocket  websocket_MessageReceived ");
    }

    [Fact]
    public void Destroying_the_component_closes_the_connection_and_says_so()
    {
        var s = Serve((ws, srv) => srv.ReceiveText(ws));
        KorvaleWebSocket socket = Client(s.Url);
        Waits.StepUntil(host.Runtime, () => events.Contains("open"), "the connection opened");

        EngineObject.Destroy(socket.gameObject);
        Step();

        Assert.Contains("KorvaleWebSocket was destroy", host.Lines);
        Assert.True(s.Endings.TryTake(out string? ending, TimeSpan.FromSeconds(10)));
        Assert.Equal("close", ending);
    }

    [Fact]
    public void The_default_address_uses_the_host_from_the_settings_file()
    {
        string path = host.Folders.Write("host.json", """{ "webSocketHost": "ws.example" }""");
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
