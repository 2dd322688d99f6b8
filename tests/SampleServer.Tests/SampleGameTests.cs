using System.Net;

namespace Arena.Tests;

/// <summary>The sample game as players run it: the real app with the game's scripts against the real server.</summary>
public class SampleGameTests
{
    /// <summary>A first score on the board, from a player that steers into the wall and posts its round.</summary>
    static async Task SeedLeaderboard(ServerFixture server)
    {
        using var bot = await ArenaClient.JoinAsync(server.Link("tcp"), "wallbot");
        bot.Steer(180);
        bot.WaitFor(ServerMessage.Death, m => (int)m["id"] == bot.Ack.Id, seconds: 20);
        using var http = new HttpClient { BaseAddress = new Uri(server.Server.HttpAt) };
        var posted = await http.PostAsync("/leaderboard", new FormUrlEncodedContent(new Dictionary<string, string> { ["token"] = bot.Ack.Token, ["score"] = "0" }));
        Assert.Equal(HttpStatusCode.OK, posted.StatusCode);
        bot.Send([ClientMessage.Leave]);
    }

    [Fact]
    public async Task Two_players_see_each_other_chat_reaches_both_and_the_one_leaving_is_seen_leaving()
    {
        await using var server = await ServerFixture.StartAsync(arena: 16); // both in view wherever they start
        await SeedLeaderboard(server);
        string tcp = server.Server.TcpAt.ToString(), kcp = server.Server.KcpAt.ToString();

        using var alice = new GameProcess("alice", kcp, "kcp", frames: 1200);
        alice.WaitFor("Arena: chat * alice joined the chat");
        using var bob = new GameProcess("bob", tcp, "tcp", frames: 480);

        foreach (var (player, other) in new[] { (alice, "bob"), (bob, "alice") })
        {
            player.WaitFor($"Arena: {other} in view");
            player.WaitFor("Arena: chat * bob joined the chat");
            player.WaitFor("Arena: leaderboard wallbot 0");
        }
        Assert.Equal(0, bob.WaitForExit());
        alice.WaitFor("Arena: bob left");
        Assert.Equal(0, alice.WaitForExit());
        // Each leave is seen at once: the KCP player's goodbye, sent while the game shuts down (KCP has no closing
        // of its own, and silence would take the server 15 s to notice); the TCP player's goodbye or closed stream.
        server.WaitForLog("alice (kcp, left)", seconds: 5);
        server.WaitForLog("bob (tcp, ");
        // No script failed along the way (the host's own lines about closed sockets at the end are not the game's).
        Assert.DoesNotContain("stack traceback", alice.Output + bob.Output);
    }
}

/// <summary>The sample as it ships: packed, started in player mode.</summary>
public class PackedSampleGameTests
{
    [Fact]
    public async Task A_first_time_player_of_the_packed_game_gets_the_help_pages_with_their_pictures_from_the_bundles()
    {
        await using var server = await ServerFixture.StartAsync();
        using var player = new GameProcess("carol", server.Server.TcpAt.ToString(), "tcp", frames: 900, packed: true, firstTime: true);
        player.WaitFor("Arena: joined as carol", seconds: 60);
        player.WaitFor("Arena: help pages with pictures, from the bundles");
        Assert.Contains("loadFile Assets/Lua/Logic/Arena/Field.lua.bytes", player.Output); // the scripts came from the script bundle
    }

    [Fact]
    public async Task With_loose_files_the_help_pages_are_the_built_in_copy()
    {
        await using var server = await ServerFixture.StartAsync();
        using var player = new GameProcess("dave", server.Server.TcpAt.ToString(), "tcp", frames: 600, firstTime: true);
        player.WaitFor("Arena: help pages from the built-in copy");
    }
}

/// <summary>The arena in the window, as a player sees it, checked on a screenshot.</summary>
public class SampleGameWindowTests
{
    [Fact]
    public async Task The_arena_shows_our_snake_in_the_middle_another_player_and_the_joystick()
    {
        await using var server = await ServerFixture.StartAsync(arena: 16);
        string shot = Path.Combine(Path.GetTempPath(), $"arena-{Guid.NewGuid():N}.png");
        try
        {
            // Alice (window) joins first: id 1, the second colour of the game's list; Bob (headless) is id 2, the third.
            using var alice = new GameProcess("alice", server.Server.TcpAt.ToString(), "tcp", frames: 420, window: true, screenshot: shot);
            alice.WaitFor("Arena: joined as alice");
            using var bob = new GameProcess("bob", server.Server.TcpAt.ToString(), "tcp", frames: 900);
            alice.WaitFor("Arena: bob in view");
            Assert.Equal(0, alice.WaitForExit());

            var image = Engine.Texture2D.Decode(File.ReadAllBytes(shot));
            var pixels = image.GetPixels();
            int Count(int x0, int y0, int radius, Func<Engine.Color, bool> test)
            {
                int n = 0;
                for (int y = Math.Max(0, y0 - radius); y < Math.Min(image.height, y0 + radius); y++)
                for (int x = Math.Max(0, x0 - radius); x < Math.Min(image.width, x0 + radius); x++)
                    if (test(pixels[y * image.width + x])) n++;
                return n;
            }
            // a colour of the game's list, shaded toward the rim of each part
            static Func<Engine.Color, bool> Like(float r, float g, float b) => c =>
                c.b > 0.3f && Math.Abs(c.r / c.b - r / b) < 0.08f && Math.Abs(c.g / c.b - g / b) < 0.08f;
            int w = image.width, h = image.height;
            Assert.True(Count(w / 2, h / 2, 12, Like(0.4f, 0.8f, 0.45f)) > 150, "our green head is not in the middle (the camera follows it)");
            Assert.True(Count(w / 2, h / 2, Math.Max(w, h), Like(0.35f, 0.6f, 0.95f)) > 400, "no blue snake of the other player");
            var knob = pixels[120 * w + 120]; // the joystick rests 120 pixels from the lower left corner
            // near white (the knob is 90% opaque, so a world sprite under it may tint it a little)
            Assert.True(Math.Min(knob.r, Math.Min(knob.g, knob.b)) > 0.8f, $"no joystick knob at (120, 120): {knob}");
        }
        finally
        {
            File.Delete(shot);
        }
    }
}
