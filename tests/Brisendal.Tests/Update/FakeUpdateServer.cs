using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Fixtures;

namespace Brisendal.Tests.Update;

/// <summary>
/// An update server for one game id on loopback, speaking the two requests of the boot: the file list as JSON and
/// the file downloads. <see cref="Files"/> is what it serves; <see cref="Fault"/> lets a test break a download.
/// </summary>
public sealed class FakeUpdateServer : IDisposable
{
    private readonly LoopbackHttpServer http;

    public FakeUpdateServer(string gameId = "14")
    {
        GameId = gameId;
        http = new LoopbackHttpServer(Handle);
    }

    public string GameId { get; }
    public Dictionary<string, byte[]> Files { get; } = new();

    /// <summary>Answers the list request instead of the JSON of <see cref="Files"/> when set (status, body).</summary>
    public (int Status, string Body)? ListReply { get; set; }

    /// <summary>The signature text served beside the list; null answers 404.</summary>
    public Func<byte[], string>? Signer { get; set; }

    /// <summary>Takes over a download (relative path, context) when it returns true.</summary>
    public Func<string, HttpListenerContext, Task<bool>>? Fault { get; set; }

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
        if (path.StartsWith("/update/getMd5List.sig?gameId=" + GameId, StringComparison.Ordinal))
        {
            if (Signer == null) await LoopbackHttpServer.Reply(context, 404, "no signature");
            else await LoopbackHttpServer.Reply(context, 200, Signer(ListBody()));
            return;
        }
        if (path.StartsWith("/update/getMd5List?gameId=" + GameId, StringComparison.Ordinal))
        {
            if (ListReply is { } reply) await LoopbackHttpServer.Reply(context, reply.Status, reply.Body);
            else await LoopbackHttpServer.Reply(context, 200, ListBody(), "application/json");
            return;
        }
        string prefix = "/update/downFile/-_-" + GameId + "-_-";
        if (path.StartsWith(prefix, StringComparison.Ordinal) && path.EndsWith(".png", StringComparison.Ordinal))
        {
            string rest = Uri.UnescapeDataString(path[prefix.Length..^".png".Length]);
            string file = rest[..rest.LastIndexOf("-_-", StringComparison.Ordinal)];
            if (Fault != null && await Fault(file, context)) return;
            if (Files.TryGetValue(file, out byte[]? body))
            {
                await LoopbackHttpServer.Reply(context, 200, body, "application/octet-stream");
                return;
            }
        }
        await LoopbackHttpServer.Reply(context, 404, "not found: " + path);
    }

    public void Dispose() => http.Dispose();
}
