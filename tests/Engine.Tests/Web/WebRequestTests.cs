/*
 * Checks web requests against a loopback HTTP server and local files, from sending to the result
 * seen by game code. A transfer runs on a pool thread, but its outcome becomes visible only when
 * the main thread steps a frame or waits on the request. Most tests therefore send, wait for the
 * transfer task, step once and then read the status, error and body. The server picks its answer
 * by path and records each request, so tests can also check what was sent.
 */
using System.Collections;
using System.Net;
using System.Text;
using Fixtures;

namespace Engine.Tests.Web;

public sealed class WebRequestTests : EngineTest
{
    private readonly LoopbackHttpServer server;
    /// <summary>
    /// Filled by the server's handler and read by the tests once a transfer has ended. Handlers can
    /// run at the same time, so adding takes the list's own lock.
    /// </summary>
    private readonly List<(string Method, string Path, string? ContentType, byte[] Body)> received = [];
    /// <summary>
    /// Holds back the answer to "/hold" until the test is disposed. Continuations run
    /// asynchronously so that completing it does not run the waiting handler inside Dispose.
    /// </summary>
    private readonly TaskCompletionSource release = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public WebRequestTests()
    {
        // Created here and not in a field initialiser, because the handler is an instance method.
        server = new LoopbackHttpServer(Serve);
    }

    private async Task Serve(HttpListenerContext c)
    {
        byte[] body = await LoopbackHttpServer.ReadBody(c.Request);
        // Recorded before the answer is sent, so a client that has its answer can rely on the
        // entry being there.
        lock (received) received.Add((c.Request.HttpMethod, c.Request.Url!.AbsolutePath, c.Request.ContentType, body));
        switch (c.Request.Url!.AbsolutePath)
        {
            case "/hello": await LoopbackHttpServer.Reply(c, 200, "héllo"); break;
            case "/empty": await LoopbackHttpServer.Reply(c, 200, ""); break;
            case "/missing": await LoopbackHttpServer.Reply(c, 404, "no such page"); break;
            case "/broken": await LoopbackHttpServer.Reply(c, 500, "it broke"); break;
            case "/image": await LoopbackHttpServer.Reply(c, 200, SmallPng(), "image/png"); break;
            case "/hold":
                // Ends when the test releases it or when the server stops, so a held request
                // cannot keep a handler waiting for ever.
                await release.Task.WaitAsync(server.Stopping);
                await LoopbackHttpServer.Reply(c, 200, "late");
                break;
            // Any other path, such as "/echo", sends the body back under the content type it came
            // with, or as plain text if it had none.
            default: await LoopbackHttpServer.Reply(c, 200, body, c.Request.ContentType ?? "text/plain"); break;
        }
    }

    /// <summary>
    /// Width and height differ so that swapping them would show, and the width of 3 exceeds the
    /// limit of 2 set in the size limit test.
    /// </summary>
    private static byte[] SmallPng()
    {
        var t = new Texture2D(3, 2);
        return t.EncodeToPNG();
    }

    /// <summary>Waits until the transfer ended on its pool thread, then steps one frame for the hand-over.</summary>
    private void FinishTransfer(WebRequest request)
    {
        // The request must have been sent, since the task is taken as present. The order matters:
        // once the task has ended, the check that follows proves that the end of the transfer
        // alone does not make the request done.
        Ended(request.TransferTask!);
        Assert.False(request.isDone); // the outcome waits for the main thread
        Step();
    }

    /// <summary>
    /// Blocks the calling thread without stepping a frame, so a transfer must be able to end
    /// without the main thread's help.
    /// </summary>
    private static void Ended(Task transfer) =>
        Assert.True(transfer.Wait(TimeSpan.FromSeconds(10)), "the transfer did not end within 10 s");

    [Fact]
    public void Get_is_done_in_the_frame_after_the_transfer_with_body_and_status()
    {
        using WebRequest request = WebRequest.Get(server.Url + "hello");
        WebRequestAsyncOperation operation = request.SendWebRequest();
        Assert.False(operation.isDone);
        FinishTransfer(request);

        Assert.True(operation.isDone);
        Assert.True(request.isDone);
        Assert.Null(request.error);
        Assert.Equal(200, request.responseCode);
        Assert.Equal("héllo", request.downloadHandler.text);
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), request.downloadHandler.data);
        // The first entry is this test's own request, because each test instance starts its own
        // server and list.
        Assert.Equal(("GET", "/hello"), (received[0].Method, received[0].Path));
    }

    [Fact]
    public void A_transfer_that_ends_within_the_sending_frame_is_done_only_in_a_later_frame()
    {
        string file = Path.Combine(TempFolder, "a.txt");
        File.WriteAllText(file, "x");
        var host = new GameObject("host").AddComponent<RoutineHost>();
        WebRequest? request = null;
        host.OnUpdate = () =>
        {
            request = WebRequest.Get("file://" + file);
            request.SendWebRequest();
            // Waiting inside the update makes the transfer end before the sending frame does, the
            // case in which the result could be handed over too early.
            Ended(request.TransferTask!);
            // Cleared so that the second step does not send another request.
            host.OnUpdate = null;
        };
        Step();
        Assert.False(request!.isDone);
        Step();
        Assert.True(request.isDone);
    }

    [Theory]
    [InlineData("missing", 404, "no such page")]
    [InlineData("broken", 500, "it broke")]
    public void An_error_status_is_an_error_that_keeps_the_body(string path, int status, string body)
    {
        using WebRequest request = WebRequest.Get(server.Url + path);
        request.SendWebRequest();
        FinishTransfer(request);

        Assert.Equal(status, request.responseCode);
        // The message must carry both the status and the full address, so that a log line is
        // enough to find the failing request.
        Assert.Contains(status.ToString(), request.error);
        Assert.Contains(server.Url + path, request.error);
        Assert.Equal(body, request.downloadHandler.text);
    }

    [Fact]
    public void An_empty_body_is_success_with_empty_text()
    {
        using WebRequest request = WebRequest.Get(server.Url + "empty");
        request.SendWebRequest();
        FinishTransfer(request);
        Assert.Null(request.error);
        Assert.Equal("", request.downloadHandler.text);
    }

    [Fact]
    public void A_refused_connection_is_an_error_naming_the_address()
    {
        // The port is read while the server still runs. Disposing the server then leaves an
        // address where nothing listens, and the test's own Dispose disposes it a second time.
        int closedPort = server.Port;
        server.Dispose();
        string url = $"http://127.0.0.1:{closedPort}/x";
        using WebRequest request = WebRequest.Get(url);
        request.SendWebRequest();
        FinishTransfer(request);
        // No answer arrived, so the status is 0 and the body is an empty array, not null.
        Assert.Equal(0, request.responseCode);
        Assert.StartsWith("Cannot connect to " + url, request.error);
        Assert.Empty(request.downloadHandler.data);
    }

    [Fact]
    public void A_form_with_text_fields_only_posts_url_encoded()
    {
        var form = new WebForm();
        form.AddField("name", "a b&c");
        form.AddField("level", 3);
        using WebRequest request = WebRequest.Post(server.Url + "echo", form);
        request.SendWebRequest();
        FinishTransfer(request);

        var (method, _, type, body) = received.Single();
        Assert.Equal("POST", method);
        Assert.StartsWith("application/x-www-form-urlencoded", type);
        // The space becomes "+" and the "&" becomes "%26"; left as it is, the "&" would split the
        // value into two fields. The number is written as text, and the fields keep the order in
        // which they were added.
        Assert.Equal("name=a+b%26c&level=3", Encoding.ASCII.GetString(body));
    }

    [Fact]
    public void A_form_with_a_file_part_posts_multipart_with_names_file_name_and_type()
    {
        // Holds zero, a byte that is not valid UTF-8 and a closing CR LF, which is also what ends
        // a multipart part. The data must come back without being decoded or trimmed.
        byte[] bytes = [0, 1, 2, 255, 13, 10];
        var form = new WebForm();
        form.AddField("user", "ünï");
        form.AddBinaryData("upload", bytes, "pic.png", "multipart/form-data");
        // With no file name or type given, the part must get the defaults checked at the end:
        // "file.dat" and "application/octet-stream".
        form.AddBinaryData("raw", [7]);
        using WebRequest request = WebRequest.Post(server.Url + "echo", form);
        request.SendWebRequest();
        FinishTransfer(request);

        var (_, _, type, body) = received.Single();
        MultipartBody parts = MultipartBody.Parse(type!, body);
        Assert.Equal(["user", "upload", "raw"], parts.Parts.Select(p => p.Name));
        Assert.Equal("ünï", parts["user"].Text);
        Assert.Null(parts["user"].FileName);
        Assert.Equal(("pic.png", "multipart/form-data"), (parts["upload"].FileName, parts["upload"].ContentType));
        Assert.Equal(bytes, parts["upload"].Data);
        Assert.Equal(("file.dat", "application/octet-stream"), (parts["raw"].FileName, parts["raw"].ContentType));
    }

    [Fact]
    public void A_request_over_its_timeout_ends_with_a_timeout_error()
    {
        using WebRequest request = WebRequest.Get(server.Url + "hold");
        // The server holds its answer until the test is disposed, so only the timeout can end this
        // transfer.
        request.timeout = 1;
        request.SendWebRequest();
        FinishTransfer(request);
        Assert.StartsWith("Request timeout: " + server.Url + "hold", request.error);
        Assert.Equal(0, request.responseCode);
    }

    [Fact]
    public void An_aborted_request_ends_with_an_abort_error()
    {
        using WebRequest request = WebRequest.Get(server.Url + "hold");
        request.timeout = 30;
        request.SendWebRequest();
        request.Abort();
        FinishTransfer(request);
        // The start of the message tells an abort from a timeout, although both end a request that
        // got no answer.
        Assert.StartsWith("Request aborted", request.error);
    }

    [Fact]
    public void Local_and_phone_package_files_are_read_and_a_missing_one_is_an_error()
    {
        string package = Path.Combine(TempFolder, "package");
        Directory.CreateDirectory(Path.Combine(package, "sub"));
        File.WriteAllText(Path.Combine(package, "sub", "ini"), "from the package");
        // The leading character is written as the three-byte UTF-8 mark, which the decoded text
        // must leave out.
        File.WriteAllText(Path.Combine(TempFolder, "local.txt"), "\uFEFFlocal");
        using var phone = new EngineRuntime(new EngineOptions
        {
            Platform = RuntimePlatform.Android,
            PlayerPrefsPath = Path.Combine(TempFolder, "p.json"),
            PhonePackagePath = package,
        });

        using WebRequest packaged = WebRequest.Get("jar:file:///data/app/game.apk!/assets/sub/ini");
        using WebRequest local = WebRequest.Get("file://" + Path.Combine(TempFolder, "local.txt"));
        using WebRequest missing = WebRequest.Get("file://" + Path.Combine(TempFolder, "none.txt"));
        WebRequest[] all = [packaged, local, missing];
        foreach (WebRequest r in all) r.SendWebRequest();
        foreach (WebRequest r in all) Ended(r.TransferTask!);
        // Steps the Android runtime made in this test, once for all three transfers, so their
        // outcomes are handed over in the same frame.
        phone.Step(0.02f);

        Assert.Equal(("from the package", null), (packaged.downloadHandler.text, packaged.error));
        Assert.Equal("local", local.downloadHandler.text); // the byte-order mark is no text
        // A file read has no HTTP status of its own; success is reported as 200.
        Assert.Equal(200, local.responseCode);
        Assert.Contains("none.txt", missing.error);
    }

    [Fact]
    public void An_address_without_a_known_scheme_is_an_error_that_says_which_to_use()
    {
        using WebRequest request = WebRequest.Get("127.0.0.1/x");
        request.SendWebRequest();
        // A bad address does not throw when sent: it takes the same route as a failed transfer,
        // with a task to wait for and a frame to step.
        FinishTransfer(request);
        Assert.StartsWith("Unsupported address 127.0.0.1/x: use http://", request.error);
    }

    [Fact]
    public void The_body_decodes_to_a_texture_and_a_non_image_to_none()
    {
        using WebRequest image = WebRequest.Get(server.Url + "image");
        using WebRequest text = WebRequest.Get(server.Url + "hello");
        image.SendWebRequest();
        text.SendWebRequest();
        Ended(image.TransferTask!);
        Ended(text.TransferTask!);
        Step();

        Texture2D? texture = image.downloadHandler.texture;
        Assert.NotNull(texture);
        Assert.Equal((3, 2), (texture.width, texture.height));
        // The second read must return the same object, so reading the property repeatedly does not
        // decode a new texture each time.
        Assert.Same(texture, image.downloadHandler.texture);
        Assert.Null(text.downloadHandler.texture);
    }

    [Fact]
    public void An_image_body_past_the_size_limit_gives_no_texture_but_keeps_its_bytes()
    {
        // The limit is static and outlives this test, so it is put back in the finally block even
        // when a check fails.
        Texture2D.MaxImageSize = 2;
        try
        {
            using WebRequest image = WebRequest.Get(server.Url + "image");
            image.SendWebRequest();
            Ended(image.TransferTask!);
            Step();

            Assert.Null(image.error);
            Assert.Null(image.downloadHandler.texture);
            Assert.Equal(SmallPng(), image.downloadHandler.data);
        }
        finally
        {
            Texture2D.MaxImageSize = 8192;
        }
    }

    [Fact]
    public void A_routine_waiting_on_the_operation_resumes_in_the_frame_it_is_done()
    {
        var host = new GameObject("host").AddComponent<RoutineHost>();
        using WebRequest request = WebRequest.Get(server.Url + "hello");
        // Starts at -1, which no frame count equals, so a callback or routine that never ran fails
        // the comparison.
        int resumedFrame = -1;
        int completedFrame = -1;
        WebRequestAsyncOperation operation = request.SendWebRequest();
        operation.completed += _ => completedFrame = Time.frameCount;
        // Started before the transfer is handed over, so the routine really has to wait at its
        // yield.
        host.StartCoroutine(Wait());
        FinishTransfer(request);

        Assert.Equal(Time.frameCount, completedFrame);
        Assert.Equal(Time.frameCount, resumedFrame);

        IEnumerator Wait()
        {
            yield return operation;
            Assert.Equal("héllo", request.downloadHandler.text);
            // Set after the check on the text: if the body is not ready on resuming, the frame
            // stays -1 and the test fails outside the routine too.
            resumedFrame = Time.frameCount;
        }
    }

    [Fact]
    public void Wait_blocks_until_the_transfer_ended_and_the_request_is_done_at_once()
    {
        using WebRequest request = WebRequest.Get(server.Url + "hello");
        WebRequestAsyncOperation operation = request.SendWebRequest();
        // No frame is stepped here, so the wait itself must hand over the outcome on the calling
        // thread.
        Assert.True(request.Wait(10_000));
        Assert.True(operation.isDone);
        Assert.Equal("héllo", request.downloadHandler.text);
    }

    [Fact]
    public void Sending_twice_or_waiting_unsent_says_what_to_do()
    {
        using WebRequest request = WebRequest.Get(server.Url + "hello");
        Assert.Contains("call SendWebRequest first", Assert.Throws<InvalidOperationException>(() => request.Wait()).Message);
        request.SendWebRequest();
        Assert.Contains("make a new request", Assert.Throws<InvalidOperationException>(() => request.SendWebRequest()).Message);
    }

    public override void Dispose()
    {
        // Held handlers are let go before the server stops, and failures are read only after that,
        // so errors raised while the server shuts down count too.
        release.TrySetResult();
        server.Dispose();
        Assert.Empty(server.HandlerFailures);
        base.Dispose();
    }

    /// <summary>
    /// Lets a test run code inside a frame's update and gives it a component to start routines on.
    /// With no action set, the update does nothing.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
        public Action? OnUpdate;
        protected override void Update() => OnUpdate?.Invoke();
    }
}
