/*
 * Runs a started game host against local TCP, KCP, HTTP and WebSocket peers that break the rules,
 * and checks what reaches the game's scripts. The constructor writes Lua scripts that append
 * socket events to the global table `got` and request or WebSocket results to `answers`. A test
 * makes its peer misbehave, then steps host frames until the expected number of entries is there,
 * since the script side advances with those frames. Most cases then connect or ask once more, to
 * show that the failure left nothing behind. Limits, time-outs and the event queue are static, so
 * Dispose restores or empties them for the tests that follow.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using System.Text;
using LuaBinding.Handles;

namespace Brisendal.Tests.Net;

/// <summary>
/// Servers that misbehave on purpose, met the way a game meets them: through the running host, its network
/// manager's pump into <c>Network.OnSocket</c> and the script callbacks of HTTP requests and WebSocket components.
/// Each ends in its documented event or callback, and the next connection works.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class HostilePeerTests : IDisposable
{
    readonly HostFixture host = new();
    /// <summary>
    /// Captures log lines for the flood case, which counts them. Dispose releases it before the
    /// host.
    /// </summary>
    readonly LogCapture log = new();

    /// <summary>
    /// The scripts have to be written before `Start`, which runs them. The transport and the event
    /// queue are static, so they are set here whatever an earlier test left in them.
    /// </summary>
    public HostilePeerTests()
    {
        host.WriteScript("Main", "function Main() end");
        host.WriteScript("Logic/Game", "Game = {} function Game.OnInitOK() end");
        // `OnSocket` skips the type byte that `Frame` writes first, then reads the string, so a
        // message shows up as "104 next" and another event as its bare code. `Done` treats an
        // empty body as a failure and records the error text instead.
        host.WriteScript("Logic/Network", """
            Network = {}
            got = {}
            answers = {}
            function Network.Start() end
            function Network.OnSocket(code, payload)
              if code == 104 then payload:ReadByte(); got[#got + 1] = '104 ' .. payload:ReadString() else got[#got + 1] = tostring(code) end
            end
            function Done(body, err) answers[#answers + 1] = (body ~= '' and body) or ('error: ' .. tostring(err)) end
            """);
        host.Start();
        NetworkManager.setNetWay("tcp");
        NetworkManager.sEvents.Clear();
    }

    /// <summary>
    /// Closes the manager before emptying the queue, so that events already queued by the closing
    /// connection go too. The three limits get their usual values back (64L &lt;&lt; 20 is 64 MiB),
    /// because a 4096-byte or 300 ms limit would otherwise reach later tests.
    /// </summary>
    public void Dispose()
    {
        LuaHelper.GetNetManager()?.Close();
        NetworkManager.sEvents.Clear();
        HttpManager.MaxBodyLength = 64L << 20;
        WebSocketClient.MaxMessageLength = WebSocketClient.DefaultMaxMessageLength;
        WebSocketClient.HandshakeTimeout = TimeSpan.FromSeconds(10);
        log.Dispose();
        host.Dispose();
    }

    // The calls of Network.OnSocket, and the answers of HTTP and WebSocket callbacks.
    string[] Got() => ((LuaTable)host.Lua.lua!["got"]!).ToArray<string>();

    string[] Answers() => ((LuaTable)host.Lua.lua!["answers"]!).ToArray<string>();

    /// <summary>Steps frames (paced in real time, as sockets are real) until <paramref name="calls"/> holds
    /// <paramref name="count"/> entries.</summary>
    string[] StepUntil(int count, Func<string[]>? calls = null)
    {
        calls ??= Got;
        // Fails after ten seconds with the entries seen so far; the message is built after the
        // wait, so it shows the final state. `count` is a total and not an increase, so callers
        // add to the current length when they wait for something new.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Step();
            Thread.Sleep(5);
            return calls().Length >= count;
        }, TimeSpan.FromSeconds(10)), "the script got only: " + string.Join(" | ", calls()));
        return calls();
    }

    // The calls from this test's first connect (101) on; an earlier test's connection may report its end late.
    string[] StepUntilAfterConnect(int after)
    {
        // With `after` = 1 and the calls "103", "101", "102", the connect is at index 1 and three
        // entries are enough. The result is then "101", "102", so index 1 of it is the outcome.
        // Until a 101 arrives, `at` is -1 and the wait goes on.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            host.Step();
            Thread.Sleep(5);
            int at = Array.IndexOf(Got(), "101");
            return at >= 0 && Got().Length > at + after;
        }, TimeSpan.FromSeconds(10)), "the script got only: " + string.Join(" | ", Got()));
        return Got()[Array.IndexOf(Got(), "101")..];
    }

    // A server message: 4-byte big-endian length, type byte 1, then a string as ByteBuffer.ReadString reads it.
    static byte[] Frame(string text)
    {
        // The type byte must not be 0, since the frame cutter drops such messages.
        var body = new ByteBuffer();
        body.WriteByte(1);
        body.WriteString(text);
        var payload = body.ToBytes();
        // The length counts the type byte and the string but not its own four bytes. Swapping to
        // network order before `GetBytes` puts the high byte first.
        return [.. BitConverter.GetBytes(IPAddress.HostToNetworkOrder(payload.Length)), .. payload];
    }

    /// <summary>
    /// The second value is a regular expression for the entry after 101. A reset may surface as
    /// either 102 or 103, so that case accepts both.
    /// </summary>
    public static TheoryData<string, string> TcpFaults => new()
    {
        { "huge declared length", "102" },
        { "zero-byte flood, then close", "103" },
        { "reset inside a frame", "102|103" },
        { "a frame one byte at a time", "104 slow" },
    };

    /// <summary>
    /// Each case connects, lets the server misbehave, checks the one entry that follows 101, and
    /// then connects again to the same port. In the slow case the first connection is still open
    /// when the second is requested.
    /// </summary>
    [Theory]
    [MemberData(nameof(TcpFaults))]
    public void A_hostile_game_server_ends_in_its_event_and_the_next_connection_works(string fault, string expected)
    {
        using var server = new LoopbackTcpServer();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        var manager = LuaHelper.GetNetManager()!;
        manager.SendConnect();
        server.Accept();
        switch (fault)
        {
            case "huge declared length":
                // The prefix reads as 2147483632, a positive length far over the cutter's 16 MiB
                // default, so this tests the size limit and not the check for negative lengths.
                server.Send([0x7F, 0xFF, 0xFF, 0xF0, 1, 2, 3]);
                break;
            case "zero-byte flood, then close":
                // One MiB of zeros. The cutter slides one byte past a zero length, so nearly every
                // byte starts another one, about a million in all. This is why the log must stay
                // below ten such lines.
                for (int i = 0; i < 16; i++) server.Send(new byte[64 * 1024]);
                server.Drop(reset: false);
                break;
            case "reset inside a frame":
                // Nine bytes are the length prefix and five bytes of a longer payload, so the
                // frame stays incomplete.
                server.Send(Frame("never finished")[..9]);
                // Gives the partial frame time to be read, since a reset can discard data that is
                // still waiting.
                Thread.Sleep(50);
                server.Drop(reset: true);
                break;
            case "a frame one byte at a time":
                foreach (byte b in Frame("slow"))
                {
                    server.Send([b]);
                    Thread.Sleep(20);
                }
                break;
        }
        var got = StepUntilAfterConnect(1); // 101 (connected), then the outcome
        Assert.Matches($"^({expected})$", got[1]);
        if (fault.StartsWith("zero"))
            Assert.True(log.Lines.Count(l => l.StartsWith("messaageLen is 0")) < 10, "the flood was logged line by line");

        manager.SendConnect();
        server.Accept();
        server.Send(Frame("next"));
        // The length is taken before stepping; the two new entries expected are the 101 of the
        // second connection and its message.
        Assert.Contains("104 next", StepUntil(Got().Length + 2));
    }

    // One KCP data segment of conversation 123 carrying `data`, as a server would send it.
    static byte[] KcpPush(uint sn, byte[] data)
    {
        // Bytes left unset stay zero. Offset 5 is the fragment number, where 0 means that the
        // message ends in this segment, and offset 16 acknowledges none of the client's segments.
        var segment = new byte[Kcp.OVERHEAD + data.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(segment, UdpSocket.Conversation);
        segment[4] = Kcp.CMD_PUSH;
        BinaryPrimitives.WriteUInt16LittleEndian(segment.AsSpan(6), 128);
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(8), UdpSocket.iclock());
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(12), sn);
        BinaryPrimitives.WriteUInt32LittleEndian(segment.AsSpan(20), (uint)data.Length);
        data.CopyTo(segment, Kcp.OVERHEAD);
        return segment;
    }

    /// <summary>
    /// Plays the server with a bare UDP socket and hand-made segments. Serial numbers count from 0
    /// within a connection: the first message uses 0, the huge length 1, and the message after
    /// reconnecting 0 again.
    /// </summary>
    [Fact]
    public void A_KCP_server_sending_garbage_is_ignored_until_its_real_messages_and_a_huge_length_ends_the_connection()
    {
        using var server = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        var at = (IPEndPoint)server.Client.LocalEndPoint!;
        NetworkManager.setNetWay("kcp");
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = at.Port;
        var manager = LuaHelper.GetNetManager()!;
        host.Step(); // the manager's first frame makes it the one the timer thread ticks
        manager.SendConnect();
        manager.SendMessageStr("hello");
        var client = new IPEndPoint(IPAddress.Any, 0);
        // Makes a silent client fail the test with an exception instead of blocking it; this also
        // covers the receive loop after the reconnect.
        server.Client.ReceiveTimeout = 5000;
        server.Receive(ref client); // the client's first segment tells where it is
        var random = new Random(16);
        for (int i = 0; i < 200; i++)
        {
            var garbage = new byte[random.Next(0, 200)];
            random.NextBytes(garbage);
            // Half of the datagrams, where long enough, carry the right conversation number, so
            // they get past that check and their random headers are parsed as well.
            if (i % 2 == 0 && garbage.Length >= 4) BinaryPrimitives.WriteUInt32LittleEndian(garbage, UdpSocket.Conversation);
            server.Send(garbage, garbage.Length, client);
        }
        var message = KcpPush(0, Frame("over kcp"));
        server.Send(message, message.Length, client);
        Assert.Contains("104 over kcp", StepUntilAfterConnect(1));

        var huge = KcpPush(1, [0x7F, 0xFF, 0xFF, 0xF0, 1]);
        server.Send(huge, huge.Length, client);
        Assert.Equal("102", StepUntil(Got().Length + 1)[^1]);

        manager.SendConnect();
        manager.SendMessageStr("again");
        // `Receive` stores a new sender in `client`, so the old endpoint is kept for comparison.
        // The new connection is recognised by its different port.
        var first = client;
        do server.Receive(ref client); // the first connection's last acknowledgements may still be queued
        while (client.Equals(first));
        var again = KcpPush(0, Frame("next"));
        server.Send(again, again.Length, client);
        Assert.Contains("104 next", StepUntil(Got().Length + 2));
        NetworkManager.setNetWay("tcp");
    }

    /// <summary>
    /// Of 1000 "zero" calls the first is admitted and 999 are refused, while "other" has a window
    /// of its own. After 250 ms the 200 ms window is over, and `Expired` reports the one kind that
    /// had refusals. That report uses up the count, so the next "zero" is admitted without a note.
    /// </summary>
    [Fact]
    public void Repeats_of_a_kind_are_admitted_once_a_window_and_counted()
    {
        var limit = new RepeatLimit(TimeSpan.FromMilliseconds(200));
        Assert.True(limit.Admit("zero", out var none));
        Assert.Null(none);
        Assert.Equal(0, Enumerable.Range(0, 999).Count(i => limit.Admit("zero", out _)));
        Assert.True(limit.Admit("other", out _));
        Thread.Sleep(250);
        var notes = limit.Expired();
        Assert.Single(notes);
        Assert.StartsWith("(999 more \"zero\" lines were left out in the last", notes[0].Note);
        Assert.True(limit.Admit("zero", out var after));
        Assert.Null(after);
    }

    /// <summary>
    /// The listener accepts and stays silent, so the request can end only by its time-out of 500.
    /// </summary>
    [Fact]
    public void An_HTTP_request_given_up_at_its_time_out_closes_its_connection()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        int port = ((IPEndPoint)silent.LocalEndpoint).Port;
        host.Lua.lua!.DoString($"Brisendal.LuaHelper.GetHttpManager():httpGetData('http://127.0.0.1:{port}/', Done, 500)");
        using var accepted = silent.AcceptSocket();

        Assert.StartsWith("error: Request timeout", StepUntil(1, Answers)[0]);
        accepted.ReceiveTimeout = 5000;
        var rest = new byte[4096];
        // `Receive` returns 0 once the client has closed its side. A connection left open would
        // instead throw after five seconds and fail the test.
        while (accepted.Receive(rest) > 0) { } // the request's bytes, then the end of the connection
    }

    /// <summary>
    /// The first response has no Content-Length, so its body would last until the connection
    /// closes, and the limit has to stop it. The second request gets a normal two-byte body.
    /// </summary>
    [Fact]
    public void An_endless_HTTP_body_is_cut_at_the_body_limit_and_the_next_request_works()
    {
        HttpManager.MaxBodyLength = 64 * 1024;
        using var endless = new TcpListener(IPAddress.Loopback, 0);
        endless.Start();
        int port = ((IPEndPoint)endless.LocalEndpoint).Port;
        var serving = Task.Run(() =>
        {
            for (int request = 0; request < 2; request++)
            {
                using var client = endless.AcceptSocket();
                var head = new byte[4096];
                client.Receive(head);
                try
                {
                    if (request == 0)
                    {
                        client.Send("HTTP/1.1 200 OK\r\nConnection: close\r\n\r\n"u8.ToArray());
                        // This loop ends only by an exception. The catch below takes the failed
                        // send, and the outer loop goes on to the second request.
                        for (var chunk = new byte[8192]; ; ) client.Send(chunk); // until the client hangs up
                    }
                    client.Send("HTTP/1.1 200 OK\r\nContent-Length: 2\r\nConnection: close\r\n\r\nok"u8.ToArray());
                }
                catch (SocketException)
                {
                    // the client stopped the endless body
                }
            }
        });
        string get = $"Brisendal.LuaHelper.GetHttpManager():httpGetData('http://127.0.0.1:{port}/', Done, 10000)";
        long before = GC.GetTotalAllocatedBytes();
        host.Lua.lua!.DoString(get);
        Assert.Contains("sent more than the limit of 65536 bytes", StepUntil(1, Answers)[0]);
        // Counts what the whole process allocated since `before`, freed or not, so 32 MiB leaves
        // room for the stepped frames while still catching a body that keeps growing.
        Assert.True(GC.GetTotalAllocatedBytes() - before < 32 << 20, "the endless body was held in memory");
        host.Lua.lua!.DoString(get);
        Assert.Equal("ok", StepUntil(2, Answers)[1]);
        Assert.True(SpinWait.SpinUntil(() => serving.IsCompleted, 5000), "the endless body was never cut off");
    }

    public static TheoryData<string> WebSocketFaults => ["silent handshake", "message over the limit", "endless fragmented message"];

    /// <summary>
    /// The lowered limits are set before the component connects. Each fault must reach `onError`
    /// with its reason in `lastError`, after which the same component reconnects to a working
    /// server.
    /// </summary>
    [Theory]
    [MemberData(nameof(WebSocketFaults))]
    public void A_hostile_WebSocket_server_ends_in_the_error_callback_with_the_reason(string fault)
    {
        WebSocketClient.HandshakeTimeout = TimeSpan.FromMilliseconds(300);
        WebSocketClient.MaxMessageLength = 4096;
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        using var server = new LoopbackWebSocketServer();
        silent.Start();
        // The silent listener is started but never accepts: the system completes the TCP
        // connection, and the upgrade request gets no answer.
        string url = fault == "silent handshake" ? $"ws://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/" : server.Url;
        host.Lua.lua!.DoString($$"""
            ws = Brisendal.KorvaleBehaviour.AddWebSocketConnect(GameObject.New('ws'), '{{url}}')
            ws.onError = function() answers[#answers + 1] = 'error: ' .. tostring(ws.lastError) end
            """);
        host.Step();
        if (fault != "silent handshake")
        {
            var socket = server.Accept();
            if (fault == "message over the limit") server.SendText(new string('x', 5000));
            else
                _ = Task.Run(async () =>
                {
                    try
                    {
                        // The fragments never end the message, so the limit must apply to the
                        // running total: five of them make 5120 bytes, over the 4096 allowed. Zero
                        // bytes are valid UTF-8, so the text itself gives no other reason to fail.
                        for (var part = new byte[1024]; ; )
                            await socket.SendAsync(part, System.Net.WebSockets.WebSocketMessageType.Text, endOfMessage: false, CancellationToken.None);
                    }
                    catch (Exception e) when (e is System.Net.WebSockets.WebSocketException or IOException or ObjectDisposedException)
                    {
                        // the client closed the connection
                    }
                });
        }
        long before = GC.GetTotalAllocatedBytes();
        string error = StepUntil(1, Answers)[0];
        Assert.True(GC.GetTotalAllocatedBytes() - before < 32 << 20, "the message was held in memory past its limit");
        Assert.Contains(fault == "silent handshake" ? "did not answer the opening handshake within 0.3 s" : "passed the limit of 4096 bytes", error);

        // The script reconnects, to a server that behaves.
        var next = Task.Run(() =>
        {
            server.Accept();
            server.SendText("again");
        });
        // `ws` is a global, so this second chunk reaches the component made by the first. The
        // address is set before `reConnect` because the silent case began with another one.
        host.Lua.lua!.DoString($$"""
            ws.messageReceive = function(text) answers[#answers + 1] = 'message: ' .. text end
            ws.ServerAdress = '{{server.Url}}'
            ws:reConnect()
            """);
        Assert.Contains("message: again", StepUntil(2, Answers));
        Assert.True(next.IsCompletedSuccessfully);
    }
}
