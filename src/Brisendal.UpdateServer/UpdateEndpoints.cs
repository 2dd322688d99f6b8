using Brisendal.Pack;
using Microsoft.AspNetCore.Http;

namespace Brisendal.UpdateServer;

/// <summary>
/// The two requests of the host's update check: the file list ("update/getMd5List?gameId=14&amp;time=..."), its
/// signature beside it ("update/getMd5List.sig", same query) and single files
/// ("update/downFile/-_-14-_-&lt;path&gt;-_-&lt;md5&gt;.png", with range requests). Every refusal names what was asked
/// for and why, in plain text.
/// </summary>
public static class UpdateEndpoints
{
    private const string DownloadPrefix = "-_-";
    private const string DownloadSuffix = ".png";

    public static void Map(WebApplication app, GameFolders games)
    {
        string list = "/" + OutputLayout.UpdateFolder + "/" + FileListSignature.ListName;
        string signature = "/" + OutputLayout.UpdateFolder + "/" + FileListSignature.SignatureName;
        app.MapMethods(list, ["GET", "HEAD"], (HttpContext context) =>
            WithList(games, context, l => Results.Bytes(l.Body, "application/json; charset=utf-8")));
        app.MapMethods(signature, ["GET", "HEAD"], (HttpContext context) =>
            WithList(games, context, l => l.Signature == null
                ? Results.Text("The file list of this game is not signed. Pack it with a signing key, or start the server with --key.", statusCode: 404)
                : Results.Text(l.Signature, "text/plain; charset=us-ascii")));
        app.MapMethods("/" + OutputLayout.UpdateFolder + "/downFile/{**rest}", ["GET", "HEAD"], (HttpContext context, string rest) => Download(games, context, rest));
        app.MapFallback("{**path}", (HttpRequest request) => Results.Text(
            $"Nothing is served at {request.Path}. The update server answers {list}?gameId=ID, {signature}?gameId=ID and /update/downFile/-_-ID-_-PATH-_-MD5.png.", statusCode: 404));
    }

    private static IResult WithList(GameFolders games, HttpContext context, Func<GameFolders.GameList, IResult> answer)
    {
        // The list changes under the same URL; a proxy or CDN in between must ask every time.
        context.Response.Headers.CacheControl = "no-cache";
        string? gameId = context.Request.Query["gameId"];
        if (string.IsNullOrEmpty(gameId)) return Results.Text("The request names no game: add ?gameId=ID.", statusCode: 400);
        GameFolders.GameList? list;
        try
        {
            list = games.List(gameId);
        }
        catch (IOException e)
        {
            return Results.Text($"The files of game {gameId} are being replaced ({e.Message}); ask again.", statusCode: 503);
        }
        return list == null
            ? Results.Text($"This server has no game \"{gameId}\" (no folder {gameId}/{OutputLayout.ServerFiles} below its root).", statusCode: 404)
            : answer(list);
    }

    /// <summary>The parts of a download path "-_-ID-_-PATH-_-MD5.png", or null when it has another shape.</summary>
    public static (string GameId, string Path, string Md5)? ParseDownload(string rest)
    {
        if (!rest.StartsWith(DownloadPrefix, StringComparison.Ordinal) || !rest.EndsWith(DownloadSuffix, StringComparison.Ordinal)) return null;
        string inner = rest[DownloadPrefix.Length..^DownloadSuffix.Length];
        int afterId = inner.IndexOf(DownloadPrefix, StringComparison.Ordinal);
        int beforeMd5 = inner.LastIndexOf(DownloadPrefix, StringComparison.Ordinal);
        if (afterId <= 0 || beforeMd5 <= afterId) return null;
        return (inner[..afterId], inner[(afterId + DownloadPrefix.Length)..beforeMd5], inner[(beforeMd5 + DownloadPrefix.Length)..]);
    }

    private static IResult Download(GameFolders games, HttpContext context, string rest)
    {
        if (ParseDownload(rest) is not var (gameId, path, md5))
            return Results.Text($"\"{rest}\" is no download path; downloads look like -_-ID-_-PATH-_-MD5.png.", statusCode: 400);
        if (UpdateList.ProblemWith(path) is { } problem)
            return Results.Text($"\"{path}\" is not a path of the resource folder ({problem}).", statusCode: 400);
        string? file;
        try
        {
            file = games.DownloadFile(gameId, path, md5);
        }
        catch (IOException e)
        {
            return Results.Text($"The files of game {gameId} are being replaced ({e.Message}); ask again.", statusCode: 503);
        }
        if (file == null || !File.Exists(file))
            return Results.Text($"Game \"{gameId}\" lists no file \"{path}\" with digest {md5} now; fetch the file list again.", statusCode: 404);
        // A download URL names the file's digest and is refused once the file changes, so what it returns never changes.
        context.Response.Headers.CacheControl = "public, max-age=31536000, immutable";
        return Results.File(file, "application/octet-stream", enableRangeProcessing: true);
    }
}
