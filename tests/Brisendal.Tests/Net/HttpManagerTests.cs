/*
 * Drives the HTTP manager from Lua against a loopback server and checks both what the script
 * callback receives and what the host logs. The constructor gives the server its fixed answers,
 * writes the scripts and only then starts the host. Each test starts a request through Run and,
 * unless the answer is immediate, steps host frames. The callback Done appends each body to the
 * Lua table got, which Got copies back into C# for the assertions.
 */
using LuaBinding.Handles;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class HttpManagerTests : IDisposable
{
    readonly HostFixture host = new();
    readonly LoopbackHttpServer server;

    public HttpManagerTests()
    {
        server = new LoopbackHttpServer(r => r.Path switch
        {
            "/hello" => (200, "héllo"),
            "/empty" => (200, ""),
            "/broken" => (500, "oops"),
            "/form" => (200, "ok"),
            _ => null, // never answers
        });
        host.WriteScript("Main", "function Main() end");
        host.WriteScript("Logic/Game", "Game = {} function Game.OnInitOK() end");
        // Done appends instead of overwriting, so a second callback for one request shows up as a
        // second entry in got.
        host.WriteScript("Logic/Network", """
            Network = {}
            got = {}
            function Done(body) got[#got + 1] = body end
            """);
        host.Start();
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    string[] Got() => ((LuaTable)host.Lua.lua!["got"]!).ToArray<string>();

    void Run(string script) => host.Lua.lua!.DoString("local http = Brisendal.LuaHelper.GetHttpManager() " + script);

    /// <summary>
    /// The result of SpinUntil is ignored: after ten seconds without an answer this simply returns,
    /// and the caller's assertion on Got reports the failure.
    /// </summary>
    void StepUntilAnswered()
    {
        // Frames are paced by the spin wait, so the request's budget of frame time cannot run out before the
        // loopback server had a chance to answer.
        SpinWait.SpinUntil(() =>
        {
            host.Step();
            return Got().Length > 0;
        }, TimeSpan.FromSeconds(10));
    }

    public static TheoryData<string, string> GetCases => new()
    {
        { "hello", "héllo" },
        { "empty", "" },    // a successful empty body is still a body
        { "broken", "" },   // an HTTP error status
    };

    [Theory]
    [MemberData(nameof(GetCases))]
    public void A_get_calls_back_once_with_the_body_or_nothing(string path, string expected)
    {
        Run($"http:httpGetData('{server.Url}{path}', Done, 10000)");
        StepUntilAnswered();
        // Thirty more frames give a repeated callback time to appear; it would add an entry and
        // break the comparison with a single expected body.
        host.Step(30);
        Assert.True(Got().SequenceEqual([expected]), "got: " + string.Join(", ", Got()) + "; " + string.Join("\n", host.Lines.Where(l => l.Contains("错误"))));
        // On status 500 the script gets an empty string, while the response body, oops, goes to
        // the log.
        if (path == "broken") Assert.Contains(host.Lines, l => l.StartsWith("发生错误------------oops"));
    }

    [Fact]
    public void A_zero_budget_gives_up_at_the_first_check()
    {
        Run($"http:httpGetData('{server.Url}never', Done, 0)");
        // No frame is stepped first: with a budget of 0 the callback has already run by the time
        // DoString returns.
        Assert.Equal([""], Got());
        Assert.Contains($"网络超时------------{server.Url}never", host.Lines);
    }

    [Fact]
    public void A_budget_allows_one_half_second_wait_per_500_ms()
    {
        // At 60 frames a second, 55 frames are 0.92 s and 65 frames are 1.08 s, so the two
        // assertions stand on either side of the 1 s budget.
        Run($"http:httpGetData('{server.Url}never', Done, 1000)");
        host.Step(55);                     // 0.92 s of frames: two waits are not over yet
        Assert.Empty(Got());
        host.Step(10);                     // past 1 s: the third check gives up
        Assert.Equal([""], Got());
    }

    [Fact]
    public void A_post_sends_text_fields_and_file_parts_and_skips_missing_files()
    {
        var file = Path.Combine(host.Folders.Data, "shot.png");
        File.WriteAllBytes(file, [1, 2, 3, 4]);
        var missing = Path.Combine(host.Folders.Data, "missing.png");
        // A value starting with file: is sent as the content of that file. The four bytes written
        // above are the size 4 expected in the log.
        Run($"http:httpPostData('{server.Url}form', {{ name = 'ann', level = 3, pic = 'file:{file}', gone = 'file:{missing}' }}, Done, 10000)");
        StepUntilAnswered();
        Assert.Equal(["ok"], Got());
        var body = Assert.Single(server.Requests).BodyText;
        Assert.Equal("POST", server.Requests[0].Method);
        Assert.Contains("ann", body);
        Assert.Contains("level", body);
        Assert.Contains("shot.png", body);
        // The field name itself must be absent: a missing file drops its whole part and does not
        // send an empty one.
        Assert.DoesNotContain("gone", body);
        Assert.Contains("file not exist " + missing, host.Lines);
        Assert.Contains("find aFile  " + file, host.Lines);
        Assert.Contains("find file  size:4", host.Lines);
    }

    [Fact]
    public void Numbers_become_their_script_text()
    {
        Run($"http:httpPostData('{server.Url}form', {{ level = 3, ratio = 2.5, ok = true }}, Done, 10000)");
        StepUntilAnswered();
        var body = Assert.Single(server.Requests).BodyText;
        Assert.Contains("3", body);
        Assert.Contains("2.5", body);
        Assert.DoesNotContain("3.0", body);
        Assert.Contains("true", body);
    }
}
