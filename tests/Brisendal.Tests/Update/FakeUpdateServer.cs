using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fixtures;

namespace Brisendal.Tests.Update;

/// <summary>
/// An update server for one game id on loopback, speaking the two requests of the boot: the file list as JSON and
/// the file downloads. It serves <see cref="Files"/>, or passes every request on to <see cref="Upstream"/> (a
/// real update server) when that is set; <see cref="Fault"/> lets a test break a download on the way.
/// </summary>
public sealed class FakeUpdateServer : IDisposable
{
    private readonly LoopbackHttpServer http;

    private static readonly HttpClient Forwarder = new();

    public FakeUpdateServer(string gameId = "14")
    {
        GameId = gameId;
        http = new LoopbackHttpServer(Handle);
    }

    /// <summary>Base URL of the server every request is passed on to; null serves <see cref="Files"/>.</summary>
    public string? Upstream { get; set; }

    public string GameId { get; }
    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>Answers the list request instead of the JSON of <see cref="Files"/> when set (status, body).</summary>
    public (int Status, string Body)? ListReply { get; set; }

    /// <summary>True: the list request is never answered (until the server is disposed).</summary>
    public bool ListHangs { get; set; }

    /// <summary>The signature text served beside the list; null answers 404.</summary>
    public Func<byte[], string>? Signer { get; set; }

    /// <summary>
    /// Takes over a request when it returns true: given the relative path of a download or, for other requests,
    /// the URL path with its query; the true body; and the request.
    /// </summary>
    public Func<string, byte[], HttpListenerContext, Task<bool>>? Fault { get; set; }

    public List<string> Requests { get; } = new();

    public string Host => http.Url.TrimEnd('/');

    public int ListRequests => Count("/update/getMd5List?");
    public int Downloads => Count("/update/downFile/");

    private int Count(string prefix)
    {
        lock (Requests) return Requests.Count(r => r.StartsWith(prefix, StringComparison.Ordinal));
    }

    public void AddText(string path, string text) => Files[path] = Encoding.UTF8.GetBytes(text);

    public byte[] ListBody()
    {
        var entries = Files.Select(f => new Dictionary<string, string>
        {
            ["filePath"] = f.Key,
            ["md5Value"] = Convert.ToHexStringLower(MD5.HashData(f.Value)),
            ["fileSize"] = f.Value.Length.ToString(),
        });
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["timeStr"] = "1", ["md5List"] = entries });
    }

    private async Task Handle(HttpListenerContext context)
    {
        string path = context.Request.RawUrl ?? "";
        lock (Requests) Requests.Add(path);
        if (Upstream != null)
        {
            await Forward(path, context);
            return;
        }
        if (path.StartsWith("/update/getMd5List.sig?gameId=" + GameId, StringComparison.Ordinal))
        {
            if (Signer == null) await LoopbackHttpServer.Reply(context, 404, "no signature");
            else await LoopbackHttpServer.Reply(context, 200, Signer(ListBody()));
            return;
        }
        if (path.StartsWith("/update/getMd5List?gameId=" + GameId, StringComparison.Ordinal))
        {
            if (ListHangs) await Task.Delay(Timeout.Infinite, http.Stopping);
            if (ListReply is { } reply) await LoopbackHttpServer.Reply(context, reply.Status, reply.Body);
            else await LoopbackHttpServer.Reply(context, 200, ListBody(), "application/json");
            return;
        }
        if (DownloadedFile(path) is { } file && Files.TryGetValue(file, out byte[]? body))
        {
            if (Fault != null && await Fault(file, body, context)) return;
            await LoopbackHttpServer.Reply(context, 200, body, "application/octet-stream");
            return;
        }
        await LoopbackHttpServer.Reply(context, 404, "not found: " + path);
    }

    /// <summary>The relative path a download URL asks for; null for any other request.</summary>
    private string? DownloadedFile(string path)
    {
        string prefix = "/update/downFile/-_-" + GameId + "-_-";
        if (!path.StartsWith(prefix, StringComparison.Ordinal) || !path.EndsWith(".png", StringComparison.Ordinal)) return null;
        string rest = Uri.UnescapeDataString(path[prefix.Length..^".png".Length]);
        int md5 = rest.LastIndexOf("-_-", StringComparison.Ordinal);
        return md5 < 0 ? null : rest[..md5];
    }

    private async Task Forward(string path, HttpListenerContext context)
    {
        using var reply = await Forwarder.GetAsync(Upstream!.TrimEnd('/') + path);
        byte[] body = await reply.Content.ReadAsByteArrayAsync();
        if (reply.IsSuccessStatusCode && Fault != null && await Fault(DownloadedFile(path) ?? path, body, context)) return;
        await LoopbackHttpServer.Reply(context, (int)reply.StatusCode, body,
            reply.Content.Headers.ContentType?.ToString() ?? "application/octet-stream");
    }

    public void Dispose() => http.Dispose();
}
