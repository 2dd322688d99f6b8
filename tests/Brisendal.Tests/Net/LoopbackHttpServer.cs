/*
 * Answers HTTP requests from code under test inside the same process, so a test can script replies
 * and inspect what was sent. The constructor starts the listener and AcceptLoop, which hands each
 * connection to Serve; Serve reads one request, records it, asks the handler for the answer and
 * closes. The request list is shared between these tasks and the test thread and is guarded by its
 * own lock. Dispose cancels the token that the waits observe.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Brisendal.Tests.Net;

/// <summary>
/// An HTTP/1.1 server on 127.0.0.1 answering every request with the status and body its handler gives, or never
/// (handler result null), until disposed. Each request is recorded with its raw body.
/// </summary>
public sealed class LoopbackHttpServer : IDisposable
{
    public sealed record Request(string Method, string Path, string Headers, byte[] Body)
    {
        public string BodyText => Encoding.UTF8.GetString(Body);
    }

    /// <summary>
    /// Port 0 lets the system choose a free port; Url reads the real number once the listener has
    /// started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly Func<Request, (int Status, string Body)?> handler;
    readonly List<Request> requests = [];
    readonly CancellationTokenSource stop = new();

    public LoopbackHttpServer(Func<Request, (int Status, string Body)?> handler)
    {
        this.handler = handler;
        listener.Start();
        _ = AcceptLoop();
    }

    public string Url => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public List<Request> Requests
    {
        // Returns a copy, so a test can enumerate it while further requests are being added.
        get { lock (requests) return [.. requests]; }
    }

    async Task AcceptLoop()
    {
        try
        {
            while (true) _ = Serve(await listener.AcceptTcpClientAsync(stop.Token));
        }
        catch (Exception)
        {
            // stopped
        }
    }

    async Task Serve(TcpClient client)
    {
        using var _ = client;
        var stream = client.GetStream();
        try
        {
            var head = new List<byte>();
            // Reading byte by byte up to the blank line leaves the first body byte in the stream
            // for the exact read below.
            while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
            {
                int b = stream.ReadByte();
                // A client that closes before its headers are complete is not recorded.
                if (b < 0) return;
                head.Add((byte)b);
            }
            var headers = Encoding.ASCII.GetString(head.ToArray());
            var line = headers.Split("\r\n")[0].Split(' ');
            // "Content-Length:" has 15 characters, so "Content-Length: 12" yields 12. Without the
            // header the default 0 gives an empty body.
            int length = headers.Split("\r\n").Where(h => h.StartsWith("Content-Length:", StringComparison.OrdinalIgnoreCase))
                .Select(h => int.Parse(h[15..].Trim())).FirstOrDefault();
            var body = new byte[length];
            await stream.ReadExactlyAsync(body, stop.Token);
            var request = new Request(line[0], line[1], headers, body);
            // Recorded before the handler runs, so a request that never gets an answer is still
            // visible to the test.
            lock (requests) requests.Add(request);
            var answer = handler(request);
            if (answer == null)
            {
                await Task.Delay(Timeout.Infinite, stop.Token); // never answers
                return;
            }
            // The length header must count encoded bytes, not characters, so the text is encoded
            // first.
            var content = Encoding.UTF8.GetBytes(answer.Value.Body);
            await stream.WriteAsync(Encoding.ASCII.GetBytes(
                $"HTTP/1.1 {answer.Value.Status} X\r\nContent-Type: text/plain; charset=utf-8\r\nContent-Length: {content.Length}\r\nConnection: close\r\n\r\n"), stop.Token);
            await stream.WriteAsync(content, stop.Token);
            // End gracefully: a close with unread bytes would reset the connection under the client's read.
            client.Client.Shutdown(SocketShutdown.Send);
            while (await stream.ReadAsync(new byte[256], stop.Token) > 0) { }
        }
        catch (Exception)
        {
            // the client went away or the server stopped
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
    }
}
