/*
 * Plays against a real server that each test starts through ServerFixture, over tcp or kcp.
 * ArenaClient.JoinAsync connects, logs in, waits for the acknowledgement and, unless told
 * otherwise, reports ready. The tests then send messages and block in WaitFor, which takes
 * payloads in order of arrival and drops those that do not match from the queue. The order of the
 * WaitFor calls therefore matters: a payload skipped by one call cannot satisfy a later one.
 */
using System.Net.Sockets;

namespace Arena.Tests;

/// <summary>Whole rounds over the real transports, read with the host's decoder and the game's layouts.</summary>
public class ArenaPlayTests
{
    /// <summary>
    /// Takes a decoded World message; for fields without a "snakes" entry the lookup throws.
    /// </summary>
    static List<Dictionary<string, object>> Snakes(Dictionary<string, object> world) =>
        (List<Dictionary<string, object>>)world["snakes"];

    [Theory]
    [InlineData("tcp")]
    [InlineData("kcp")]
    public async Task Two_players_see_each_other_and_the_one_left_gets_the_leave(string transport)
    {
        await using var server = await ServerFixture.StartAsync(arena: 16); // small enough that both are in view
        using var alice = await ArenaClient.JoinAsync(server.Link(transport), "alice");
        using var bob = await ArenaClient.JoinAsync(server.Link(transport), "bob");
        // Both snakes have to stay alive until the World check below, which needs two of them in
        // one message.
        alice.StartCircling();
        bob.StartCircling();
        int aliceId = alice.Ack.Id, bobId = bob.Ack.Id;

        // Each side must learn of the other: Alice of a player who comes later, Bob of one who was
        // already there.
        alice.WaitFor(ServerMessage.Join, m => (int)m["id"] == bobId && (string)m["name"] == "bob");
        bob.WaitFor(ServerMessage.Join, m => (int)m["id"] == aliceId && (string)m["name"] == "alice");
        // The condition skips World messages that show only one snake, such as those sent before
        // Bob entered.
        var world = ArenaClient.Decode(alice.WaitFor(ServerMessage.World, m => Snakes(m).Count == 2));
        Assert.Equal(aliceId, (int)Snakes(world)[0]["id"]); // ours first
        Assert.Equal(bobId, (int)Snakes(world)[1]["id"]);
        bob.WaitFor(ServerMessage.Food, m => ((List<Dictionary<string, object>>)m["added"]).Count > 0);

        bob.Send([ClientMessage.Leave]);
        alice.WaitFor(ServerMessage.Leave, m => (int)m["id"] == bobId);
        // The parenthesis is left open on purpose of matching: whatever the log adds after the
        // transport name does not matter.
        server.WaitForLog($"leave {bobId} bob ({transport}");
    }

    [Fact]
    public async Task Steering_turns_the_snake_and_the_wall_ends_the_round_with_a_result()
    {
        await using var server = await ServerFixture.StartAsync(arena: 10);
        using var p = await ArenaClient.JoinAsync(server.Link("tcp"), "carol");
        p.Steer(90); // straight up, toward the wall
        // This World may have been sent before the turn took effect, so it serves as the baseline.
        // The later one, past tick 10, has given the snake time to climb.
        var first = Snakes(ArenaClient.Decode(p.WaitFor(ServerMessage.World)))[0];
        var later = Snakes(ArenaClient.Decode(p.WaitFor(ServerMessage.World, m => (int)m["tick"] > 10)))[0];
        Assert.True((double)later["y"] > (double)first["y"], $"y went from {first["y"]} to {later["y"]}");

        // Killer 0 stands for a death that no player caused, and the result agrees with an empty
        // killer name.
        p.WaitFor(ServerMessage.Death, m => (int)m["id"] == p.Ack.Id && (int)m["killer"] == 0);
        p.Send([ClientMessage.ResultRequest]);
        var result = p.WaitFor(ServerMessage.Result);
        var r = ArenaPb.DecodeResult(ClientPayload.RawBody(result));
        Assert.Equal(1, r.Players);
        Assert.True(r.Length >= 12, $"length {r.Length}");
        Assert.Equal("", r.Killer);

        // Ready is enough for another round on the same connection: no second login is sent, and
        // the player keeps the id from the first one.
        p.Send([ClientMessage.Ready]); // and a new round starts
        p.WaitFor(ServerMessage.World, m => Snakes(m).Count == 1 && (int)Snakes(m)[0]["id"] == p.Ack.Id);
    }

    [Fact]
    public async Task A_ping_comes_back_with_its_token()
    {
        await using var server = await ServerFixture.StartAsync();
        // The player never reports ready, so the answer must not depend on being in a round.
        using var p = await ArenaClient.JoinAsync(server.Link("kcp"), "dave", ready: false);
        p.Send(ClientPayload.Ping(0x12345678));
        var pong = p.WaitFor(ServerMessage.Pong);
        Assert.Equal(0x12345678, (int)ArenaClient.Decode(pong)["token"]);
    }

    /// <summary>
    /// A frame is a two-byte length, low byte first, followed by that many bytes, the first being
    /// the message type. The unknown type is thus a well-formed frame of length 1. The cut login
    /// announces 6 bytes and delivers all 6, so it passes the framing and fails only when its body
    /// is read.
    /// </summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "not client frames", [0x00, 0x00, 0xFF, 0x13, 0x37] },
        { "a length past the limit", [0xFF, 0xFF, 1, 2, 3] },
        { "an unknown message type", [0x01, 0x00, 0x63] },
        { "a login whose body is cut short", [0x06, 0x00, 0x01, 0xFF, 0x00, 0x00, 0x00, 0x0A] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public async Task A_client_sending_garbage_is_dropped_and_the_others_play_on(string what, byte[] bytes)
    {
        await using var server = await ServerFixture.StartAsync(arena: 8);
        using var alice = await ArenaClient.JoinAsync(server.Link("tcp"), "alice");
        // A plain socket is used so that the bytes reach the server exactly as listed, with no
        // client code framing them.
        using var rogue = new Socket(SocketType.Stream, ProtocolType.Tcp);
        await rogue.ConnectAsync(server.Server.TcpAt);
        if (what == "a login whose body is cut short") await rogue.SendAsync(new byte[] { 0x01, 0x00, 0x02 }); // a ready before any login: ignored
        await rogue.SendAsync(bytes);
        server.WaitForLog("dropping a tcp client");
        // The server closed the rogue's connection...
        var buffer = new byte[64];
        // Receive returns 0 once the other side has closed the connection in good order. The
        // timeout of 10 s makes the test fail with an exception instead of hanging if the server
        // keeps it open.
        rogue.ReceiveTimeout = 10000;
        Assert.Equal(0, rogue.Receive(buffer));
        // ...and Alice's game goes on.
        int tick = (int)ArenaClient.Decode(alice.WaitFor(ServerMessage.World))["tick"];
        // Asking for more than two ticks past the World just read means that one leftover payload
        // is not enough to pass.
        alice.WaitFor(ServerMessage.World, m => (int)m["tick"] > tick + 2);
    }

    [Fact]
    public async Task Stray_datagrams_make_no_kcp_session()
    {
        await using var server = await ServerFixture.StartAsync();
        using var udp = new UdpClient();
        udp.Connect(server.Server.KcpAt);
        // Three bytes are too short for the 24-byte KCP header, while the 40 bytes sent next are
        // not.
        for (int i = 0; i < 50; i++) udp.Send(new byte[] { 1, 2, 3 }, 3);
        udp.Send(new byte[40], 40); // long enough to look like KCP, but of no conversation: dropped with its session
        // Joining after the stray datagrams shows that the endpoint still serves real clients, and
        // the count of 1 that none of the strays became a player.
        using var alice = await ArenaClient.JoinAsync(server.Link("kcp"), "alice");
        alice.WaitFor(ServerMessage.World);
        Assert.Equal(1, server.Server.World.PlayerCount);
    }

    [Fact]
    public async Task A_client_that_vanishes_leaves_the_game()
    {
        await using var server = await ServerFixture.StartAsync(arena: 16);
        using var alice = await ArenaClient.JoinAsync(server.Link("tcp"), "alice");
        // Bob is not declared with "using", because closing him is the step under test.
        var bob = await ArenaClient.JoinAsync(server.Link("tcp"), "bob");
        // Waiting for the join first makes sure Bob is in the game before his socket goes;
        // otherwise there might be no leave to report.
        alice.WaitFor(ServerMessage.Join, m => (string)m["name"] == "bob");
        bob.Dispose(); // no goodbye: the socket just goes
        alice.WaitFor(ServerMessage.Leave, m => (int)m["id"] == bob.Ack.Id);
    }
}
