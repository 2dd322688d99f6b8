/*
 * Drives one KorvaleWebSocket component frame by frame against a loopback server in the same
 * process, and checks which callbacks run, in which order, and what is logged. The constructor
 * adds the component to a host object and routes its four callbacks into the list calls, which
 * most tests compare as a whole. A test that needs a live connection starts with Open; the others
 * step the engine themselves. Callbacks arrive in stepped frames, so anything sent over the
 * network is awaited with StepUntil rather than asserted straight after sending.
 */
using Engine;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class KorvaleWebSocketTests : IDisposable
{
    /// <summary>
    /// Field initializers run in textual order, so the engine exists before the GameObject below is
    /// constructed.
    /// </summary>
    readonly EngineRuntime engine = new();
    readonly LoopbackWebSocketServer server = new();
    readonly LogCapture log = new();
    readonly GameObject host = new("socket host");
    readonly List<string> calls = [];
    readonly KorvaleWebSocket socket;

    public KorvaleWebSocketTests()
    {
        // This only adds the component; the connection starts in the first stepped frame, so the
        // callbacks assigned next are in place before anything can be reported.
        socket = KorvaleBehaviour.AddWebSocketConnect(host, server.Url);
        socket.onOpen = () => calls.Add("open");
        socket.onClose = () => calls.Add("close");
        socket.onError = () => calls.Add("error");
        socket.messageReceive = m => calls.Add("message " + m);
    }

    public void Dispose()
    {
        // Destroyed first, because the component still closes its connection and writes a log
        // line, which needs the server, the log and the engine.
        EngineObject.DestroyImmediate(host);
        server.Dispose();
        log.Dispose();
        engine.Dispose();
    }

    void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) engine.Step(1f / 60);
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (at most 10 s).</summary>
    void StepUntil(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // The deadline is wall-clock time, since the network answers in real time however fast the
        // simulated frames go by.
        while (!condition())
        {
            Assert.True(DateTime.UtcNow < until, "timed out; calls: " + string.Join(", ", calls));
            Step();
        }
    }

    /// <summary>
    /// Accept blocks this thread, so the frame that starts connecting has to run before it; in the
    /// other order Accept would wait out its ten seconds.
    /// </summary>
    void Open()
    {
        Step();                      // the first frame connects
        server.Accept();
        StepUntil(() => calls.Contains("open"));
    }

    [Fact]
    public void Messages_arrive_in_order_in_a_later_frame_and_a_failing_callback_drops_the_rest()
    {
        Open();
        foreach (var m in new[] { "a", "b", "c" }) server.SendText(m);
        StepUntil(() => calls.Count >= 4);
        Assert.Equal(["open", "message a", "message b", "message c"], calls);

        socket.messageReceive = m => throw new InvalidOperationException("bad " + m);
        // Filling the list directly, under its lock, puts all three messages into one frame; over
        // the network they could be spread over several. The callback throws on x, yet the list
        // ends empty, so y and z are lost.
        lock (socket.messageList) socket.messageList.AddRange(["x", "y", "z"]);
        Step();
        Assert.Empty(socket.messageList);
        Assert.Contains(log.Lines, l => l.StartsWith("bad x   "));
    }

    [Fact]
    public void Sends_go_out_only_while_open()
    {
        socket.sendMessage("too early");   // before the first frame: no connection yet
        Open();
        socket.sendMessage("hi");
        // The first text the server receives is "hi", which shows that the early message was
        // dropped and not queued for later.
        Assert.Equal("hi", server.ReceiveText());
    }

    [Fact]
    public void Flags_set_between_frames_call_error_then_open_then_close()
    {
        // The server never accepts in this test, so the handshake stays unanswered and the calls
        // come from the flags alone.
        socket.errorB = socket.closeB = socket.openB = true;
        Step();                            // Start connects, then Update delivers
        Assert.Equal(["error", "open", "close"], calls);
        socket.errorB = socket.errorB = true; // several reports of one kind collapse into one call
        Step();
        Assert.Equal(["error", "open", "close", "error"], calls);
    }

    [Fact]
    public void The_server_closing_calls_onClose_and_a_binary_message_is_only_logged()
    {
        Open();
        server.SendBinary([1, 2, 3]);
        // Sent after the binary message on the same ordered stream, so by the time "close" is
        // recorded the binary one has been handled without a "message" entry.
        server.CloseClient();
        StepUntil(() => calls.Contains("close"));
        Assert.Equal(["open", "close"], calls);
        Assert.Contains("KorvaleWebSocket  websocket_MessageReceived ", log.Lines);
    }

    [Fact]
    public void No_server_reports_an_error_and_a_close()
    {
        server.Dispose();
        Step();
        StepUntil(() => calls.Contains("close"));
        Assert.Equal(["error", "close"], calls);
        Assert.Contains(log.Lines, l => l.StartsWith("KorvaleWebSocket  error "));
    }

    [Fact]
    public void A_second_reconnect_within_the_wait_starts_no_second_routine()
    {
        Open();
        socket.reConnect();
        // No frame runs between the two calls, so the second finds the first still waiting.
        socket.reConnect();
        Assert.True(socket.isReconnecting);
        Step(70);                          // a little over one second of frames
        server.Accept();
        // The first "open" is from Open, so a count of two means the new connection was
        // established.
        StepUntil(() => calls.Count(c => c == "open") == 2);
        Assert.Single(log.Lines, "wesocket reconnect");
        Assert.False(socket.isReconnecting);
    }

    [Fact]
    public void The_component_is_added_once_and_keeps_its_first_address()
    {
        // The second address is ignored because the host already has the component.
        var again = KorvaleBehaviour.AddWebSocketConnect(host, "ws://127.0.0.1:1/");
        Assert.Same(socket, again);
        Assert.Equal(server.Url, again.ServerAdress);
        Assert.Equal(KorvaleWebSocket.DefaultServerAddress, new GameObject("other").AddComponent<KorvaleWebSocket>().ServerAdress);
    }

    [Fact]
    public void Destroying_the_component_closes_the_connection()
    {
        Open();
        EngineObject.DestroyImmediate(socket);
        Assert.True(socket.closeByUser);
        Assert.Contains("KorvaleWebSocket was destroy", log.Lines);
    }
}
