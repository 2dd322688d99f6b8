/*
 * Plays the remote side of a connection for a test. The constructor binds a loopback port and
 * starts an accept loop, which runs the handler for each accepted context in a task of its own, so
 * a slow handler does not hold up later requests. Handlers can answer through the static Reply and
 * ReadBody helpers. Dispose cancels the shared token first, and the loop and the handler tasks
 * read that token to tell a shutdown from a real failure.
 */
using System.Net;
using System.Net.Sockets;

namespace Fixtures;

/// <summary>
/// An HTTP (and WebSocket) server on 127.0.0.1 for one test: every request goes to the handler the test gives,
/// on a pool thread. <see cref="Stopping"/> is cancelled at dispose, so handlers that hold a request end too.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    private readonly HttpListener listener;
    private readonly Func<HttpListenerContext, Task> handler;
    private readonly CancellationTokenSource stopping = new();
    private readonly Task accepting;

    public LoopbackHttpServer(Func<HttpListenerContext, Task> handler)
    {
        this.handler = handler;
        (listener, Port) = StartOnFreePort();
        // Started last, because AcceptAsync reads handler and listener on a pool thread and needs
        // both set.
        accepting = Task.Run(AcceptAsync);
    }

    public int Port { get; }

    /// <summary>"http://127.0.0.1:port/"</summary>
    public string Url => $"http://127.0.0.1:{Port}/";

    /// <summary>"ws://127.0.0.1:port/"</summary>
    public string WebSocketUrl => $"ws://127.0.0.1:{Port}/";

    public CancellationToken Stopping => stopping.Token;

    /// <summary>Requests whose handler threw; a test can assert this is empty.</summary>
    public List<Exception> HandlerFailures { get; } = [];

    public static async Task Reply(HttpListenerContext context, int status, byte[] body, string contentType = "text/plain; charset=utf-8")
    {
        context.Response.StatusCode = status;
        context.Response.ContentType = contentType;
        context.Response.ContentLength64 = body.Length;
        await context.Response.OutputStream.WriteAsync(body);
        context.Response.Close();
    }

    public static Task Reply(HttpListenerContext context, int status, string body) =>
        Reply(context, status, System.Text.Encoding.UTF8.GetBytes(body));

    public static async Task<byte[]> ReadBody(HttpListenerRequest request)
    {
        using var copy = new MemoryStream();
        await request.InputStream.CopyToAsync(copy);
        return copy.ToArray();
    }

    /// <summary>
    /// A probe socket bound to port 0 gets a free port from the system and releases it, since the
    /// HttpListener prefix needs a number. Another process can take the port in between, so a
    /// failed start is retried with a new one: failures 1 to 20 are swallowed, the 21st reaches the
    /// caller.
    /// </summary>
    private static (HttpListener, int) StartOnFreePort()
    {
        for (int attempt = 0; ; attempt++)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            int port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var candidate = new HttpListener();
            candidate.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                candidate.Start();
                return (candidate, port);
            }
            catch (HttpListenerException) when (attempt < 20)
            {
                candidate.Close();
            }
        }
    }

    private async Task AcceptAsync()
    {
        while (!stopping.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await listener.GetContextAsync(); }
            catch (Exception) when (stopping.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(async () =>
            {
                try { await handler(context); }
                catch (Exception e) when (!stopping.IsCancellationRequested)
                {
                    // Handlers run concurrently and List is not thread-safe, so additions lock the
                    // list itself.
                    lock (HandlerFailures) HandlerFailures.Add(e);
                    try { context.Response.Abort(); } catch (ObjectDisposedException) { }
                }
                catch (Exception) { /* the test is over */ }
            });
        }
    }

    public void Dispose()
    {
        // Cancelling precedes Close, because Close makes the pending GetContextAsync throw and the
        // loop must then see a shutdown. The wait covers the accept loop, for at most five
        // seconds; running handlers are not awaited.
        stopping.Cancel();
        try { listener.Close(); } catch (ObjectDisposedException) { }
        try { accepting.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
    }
}
