/*
 * Checks the web side of the server from outside, with a fresh server for each test. The chat test
 * reads messages strictly in the order each socket gets them, so every join notice has to be
 * consumed before the chat line. The leaderboard test joins a bot over TCP and uses the token from
 * its join to post scores over HTTP, first ones that must be refused, then one that must be
 * listed.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;

namespace Arena.Tests;

/// <summary>The chat line and the leaderboard, through real WebSocket and HTTP clients.</summary>
public class WebFrontTests
{
    static async Task<string> ReceiveText(ClientWebSocket ws)
    {
        // One receive is taken as one message, so an expected line must fit in 1024 bytes. After
        // 10 seconds the token cancels the wait, and the test fails instead of hanging.
        var buffer = new byte[1024];
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        var r = await ws.ReceiveAsync(buffer, timeout.Token);
        return Encoding.UTF8.GetString(buffer, 0, r.Count);
    }

    [Fact]
    public async Task A_chat_line_reaches_every_client_with_the_sender_name()
    {
        await using var server = await ServerFixture.StartAsync();
        string ws = server.Server.HttpAt.Replace("http://", "ws://") + "/chat?name=";
        using var alice = new ClientWebSocket();
        using var bob = new ClientWebSocket();
        await alice.ConnectAsync(new Uri(ws + "alice"), CancellationToken.None);
        // Alice's join is told before bob comes in: one still being told when he does would reach him too.
        Assert.Equal("* alice joined the chat", await ReceiveText(alice));
        await bob.ConnectAsync(new Uri(ws + "bob"), CancellationToken.None);
        // Waits for the server's own record of the join, so that alice does not speak before bob
        // is in the chat.
        server.WaitForLog("chat join bob");

        // The outer spaces must be gone in what both receive, and the Chinese text must survive
        // the round trip as UTF-8.
        await alice.SendAsync(Encoding.UTF8.GetBytes("  hello 你好 "), WebSocketMessageType.Text, true, CancellationToken.None);
        Assert.Equal("* bob joined the chat", await ReceiveText(alice));
        Assert.Equal("* bob joined the chat", await ReceiveText(bob));
        Assert.Equal("alice: hello 你好", await ReceiveText(alice));
        Assert.Equal("alice: hello 你好", await ReceiveText(bob));
    }

    [Fact]
    public async Task The_leaderboard_takes_only_a_score_the_session_reached()
    {
        await using var server = await ServerFixture.StartAsync(arena: 10);
        using var http = new HttpClient { BaseAddress = new Uri(server.Server.HttpAt) };
        using var p = await ArenaClient.JoinAsync(server.Link("tcp"), "erin");
        string token = p.Ack.Token;
        Assert.Equal(32, token.Length);
        Assert.Equal(new Uri(server.Server.HttpAt).Port, p.Ack.WebPort);

        async Task<HttpResponseMessage> Post(string t, string score) =>
            await http.PostAsync("/leaderboard", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = t, ["score"] = score }));

        // Each case is wrong in one way: "0123" comes with an acceptable score, and 1 is just
        // above the 0 erin has reached.
        var cases = new (string Token, string Score, string Why)[]
        {
            ("0123", "0", "unknown token"),
            (token, "-1", "whole number"),
            (token, "x", "whole number"),
            (token, "1", "more than this session ever reached"),
        };
        foreach (var (t, score, why) in cases)
        {
            var answer = await Post(t, score);
            Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
            Assert.Contains(why, await answer.Content.ReadAsStringAsync());
        }

        p.Steer(270); // into the wall: the round ends with score 0, which the board may take
        // The id filter skips deaths of other players.
        p.WaitFor(ServerMessage.Death, m => (int)m["id"] == p.Ack.Id);
        var taken = await Post(token, "0");
        Assert.Equal(HttpStatusCode.OK, taken.StatusCode);
        // The server is new, so erin's entry is expected first.
        var board = JsonDocument.Parse(await http.GetStringAsync("/leaderboard")).RootElement.GetProperty("entries");
        Assert.Equal("erin", board[0].GetProperty("name").GetString());
        Assert.Equal(0, board[0].GetProperty("score").GetInt32());
    }
}
