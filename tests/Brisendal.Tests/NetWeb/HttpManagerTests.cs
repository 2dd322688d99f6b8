/*
 * Runs HttpManager from Lua in a started host and checks what the script callback receives, what
 * the loopback server is sent and what the host logs. Serve records each request and picks the
 * reply by path, with /hold never answering. The set-up script defines the globals http, got and
 * rec; rec appends each reply to got, and tests step frames until got is long enough. Error
 * statuses and time-outs reach the callback as an empty text.
 */
using System.Net;
using System.Text;
using Fixtures;
using LuaBinding.Handles;

namespace Brisendal.Tests.NetWeb;

/// <summary>Script HTTP requests as game scripts make them, against a loopback server.</summary>
public sealed class HttpManagerTests : IDisposable
{
    private readonly HostFixture host = new();
    private readonly LoopbackHttpServer server;
    private readonly List<(string Method, string? ContentType, byte[] Body)> received = [];

    public HttpManagerTests()
    {
        server = new LoopbackHttpServer(Serve);
        host.WriteGame();
        host.Start();
        Run("http = Brisendal.LuaHelper.GetHttpManager(); got = {}; function rec(text) got[#got + 1] = text end");
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    private async Task Serve(HttpListenerContext c)
    {
        byte[] body = await LoopbackHttpServer.ReadBody(c.Request);
        // The request is recorded before the reply goes out, so it is in the list once a callback
        // has run. The lock guards the list against the test's thread, which reads it in Request.
        lock (received) received.Add((c.Request.HttpMethod, c.Request.ContentType, body));
        switch (c.Request.Url!.AbsolutePath)
        {
            // Holds the request open until the server stops, so that the client's budget is what
            // ends it.
            case "/hold": await Task.Delay(Timeout.Infinite, server.Stopping); break;
            case "/missing": await LoopbackHttpServer.Reply(c, 404, "no such page"); break;
            case "/empty": await LoopbackHttpServer.Reply(c, 200, ""); break;
            default: await LoopbackHttpServer.Reply(c, 200, "reply to " + c.Request.HttpMethod); break;
        }
    }

    private object?[] Run(string script) => host.Lua.lua!.DoString(script);

    private string[] Got() => ((LuaTable)Run("return got")[0]!).ToArray<string>();

    private void StepUntilAnswered(int count = 1) =>
        Waits.StepUntil(host.Runtime, () => Got().Length >= count, $"{count} callback(s)");

    /// <summary>
    /// Assert.Single also proves that the script call led to exactly one request.
    /// </summary>
    private (string Method, string? ContentType, byte[] Body) Request()
    {
        lock (received) return Assert.Single(received);
    }

    [Fact]
    public void A_get_reply_reaches_the_script_callback()
    {
        Run($"http:httpGetData('{server.Url}page', rec, 10000)");
        StepUntilAnswered();
        Assert.Equal(["reply to GET"], Got());
        // Sixty more frames give a second callback the chance to appear.
        host.Step(60);
        Assert.Single(Got()); // once per request
    }

    [Theory]
    [InlineData("empty", "", false)]
    [InlineData("missing", "", true)]
    public void An_empty_body_is_a_reply_and_an_error_status_gives_the_empty_text(string path, string text, bool logged)
    {
        Run($"http:httpGetData('{server.Url}{path}', rec, 10000)");
        StepUntilAnswered();
        Assert.Equal([text], Got());
        // The script gets an empty text in both cases; this host log line is what tells an error
        // status from an empty body.
        string? line = host.Lines.FirstOrDefault(l => l.StartsWith("发生错误------------"));
        Assert.Equal(logged, line != null);
        if (logged) Assert.StartsWith($"发生错误------------no such pageHTTP/1.1 404 Not Found from {server.Url}{path}", line);
    }

    [Fact]
    public void A_zero_budget_gives_up_at_the_first_check()
    {
        Run($"http:httpGetData('{server.Url}hold', rec, 0)");
        // No frame is stepped before this check: with a budget of 0 the callback has already run
        // when httpGetData returns.
        Assert.Equal([""], Got());
        Assert.Contains($"网络超时------------{server.Url}hold", host.Lines);
    }

    [Fact]
    public void A_budget_of_a_second_allows_two_half_second_waits_of_frame_time()
    {
        Run($"http:httpGetData('{server.Url}hold', rec, 1000)");
        for (int i = 0; i < 3; i++) host.Runtime.Step(0.25f); // 0.75 s: the second wait is not over
        Assert.Empty(Got());
        // The fourth quarter second completes the second wait: 2 x 0.5 s uses up the 1000 ms.
        // Frame time is stepped by hand, so no real second has to pass.
        host.Runtime.Step(0.25f);
        Assert.Equal([""], Got());
        Assert.Contains($"网络超时------------{server.Url}hold", host.Lines);
    }

    [Fact]
    public void A_post_of_plain_values_sends_only_text_fields_with_numbers_as_their_text()
    {
        Run($"http:httpPostData('{server.Url}form', {{ name = 'Ann Lee', level = 3, ratio = 0.5, vip = true }}, rec, 10000)");
        StepUntilAnswered();

        Assert.Equal(["reply to POST"], Got());
        var (method, type, body) = Request();
        Assert.Equal("POST", method);
        Assert.StartsWith("application/x-www-form-urlencoded", type);
        // Lua does not fix the order in which a table's keys are walked, so the fields are sorted
        // before comparing. Splitting comes before decoding, so that an encoded ampersand could
        // not break a field.
        var fields = Encoding.ASCII.GetString(body).Split('&').Select(WebUtility.UrlDecode).Order();
        Assert.Equal(["level=3", "name=Ann Lee", "ratio=0.5", "vip=true"], fields);
    }

    [Fact]
    public void A_post_uploads_a_file_value_as_a_file_part_and_skips_a_missing_one()
    {
        // The bytes 0 and 255 would not survive a body handled as UTF-8 text, so an equal array
        // shows that the file is sent as raw bytes.
        byte[] picture = [137, 80, 78, 71, 0, 255];
        string path = host.Folders.Write("upload/pic.png", "");
        File.WriteAllBytes(path, picture);
        string missing = host.Folders.Data + "/none.png";
        // The prefix file: marks a value as a path to upload. With a file present the form goes
        // out as multipart, uid becomes a text part, and the missing file is logged and left out
        // without stopping the request.
        Run($"http:httpPostData('{server.Url}upload', {{ uid = 7, avatar = 'file:{path}', other = 'file:{missing}' }}, rec, 10000)");
        StepUntilAnswered();

        var (_, type, body) = Request();
        MultipartBody form = MultipartBody.Parse(type!, body);
        Assert.Equal(["avatar", "uid"], form.Parts.Select(p => p.Name).Order());
        Assert.Equal("7", form["uid"].Text);
        Assert.Equal(("pic.png", "multipart/form-data"), (form["avatar"].FileName, form["avatar"].ContentType));
        Assert.Equal(picture, form["avatar"].Data);
        Assert.Contains("find aFile  " + path, host.Lines);
        Assert.Contains("find file  size:6", host.Lines);
        Assert.Contains("file not exist " + missing, host.Lines);
    }

    [Fact]
    public void HttpManager_is_registered_under_its_name()
    {
        Assert.Same(AppFacade.Instance.GetManager<HttpManager>(ManagerName.HttpManager), LuaHelper.GetHttpManager());
        Assert.NotNull(LuaHelper.GetHttpManager());
    }

    /// <summary>
    /// Whole doubles lose their fraction, so 3.0 gives "3", while 0.25 keeps it. Booleans are lower
    /// case, unlike .NET's own "True".
    /// </summary>
    [Theory]
    [InlineData(3.0, "3")]
    [InlineData(-2.0, "-2")]
    [InlineData(0.25, "0.25")]
    [InlineData(true, "true")]
    [InlineData("text", "text")]
    public void Values_take_the_text_form_scripts_print(object value, string text) =>
        Assert.Equal(text, HttpManager.ScriptText(value));
}
