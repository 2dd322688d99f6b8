using System.Text.Json;

namespace Brisendal;

/// <summary>
/// The update server's file list compared with the files of the resource folder: what one update attempt has to
/// download. Sizes and digests are compared as text, exactly, so "0123" or an upper-case digest always counts as
/// different.
/// </summary>
public sealed class DownloadPlan
{
    /// <summary>A file to fetch: where it goes, where it comes from, its size text and digest from the list.</summary>
    public sealed record Download(string Target, string Url, string Size, string Md5);

    public List<Download> Downloads { get; } = new();

    /// <summary>Listed paths that would lead outside the resource folder; they are never downloaded.</summary>
    public List<string> Refused { get; } = new();

    /// <summary>
    /// Reads the reply of the file-list request. Null when it has no "md5List" array (the caller retries). Throws
    /// when the text is no JSON object, "timeStr" is missing, or a field is not a string.
    /// </summary>
    /// <param name="localFiles">Relative path to [length text, MD5], as the local file map gives it.</param>
    /// <param name="dataPath">The resource folder, ending in "/".</param>
    /// <param name="downFileUrl">Prefix of every download URL.</param>
    public static DownloadPlan? Parse(string reply, IReadOnlyDictionary<string, string[]> localFiles, string dataPath,
        string downFileUrl)
    {
        using var document = JsonDocument.Parse(reply);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("the file list is not a JSON object");
        if (!root.TryGetProperty("timeStr", out _))
            throw new InvalidDataException("the file list has no \"timeStr\"");
        if (!root.TryGetProperty("md5List", out var md5List) || md5List.ValueKind != JsonValueKind.Array) return null;

        var list = new DownloadPlan();
        foreach (var element in md5List.EnumerateArray())
        {
            string filePath = Text(element, "filePath");
            string md5Value = Text(element, "md5Value");
            string fileSize = Text(element, "fileSize");
            string p1 = filePath.Replace(@"\\", @"\");
            string p2 = p1.Replace('\\', '/');
            string[]? local = localFiles.GetValueOrDefault(p2) ?? localFiles.GetValueOrDefault(p1);
            if (local != null && local[0] == fileSize && local[1] == md5Value) continue;
            if (LeadsOutside(p2))
            {
                list.Refused.Add(filePath);
                continue;
            }
            list.Downloads.Add(new Download(dataPath + p1, downFileUrl + p2 + "-_-" + md5Value + ".png", fileSize, md5Value));
        }
        return list;
    }

    /// <summary>An absolute path, or one with a ".." component, would write outside the resource folder.</summary>
    public static bool LeadsOutside(string path) =>
        path.StartsWith('/') || Path.IsPathRooted(path) || (path.Length > 1 && path[1] == ':')
        || path.Split('/').Contains("..");

    private static string Text(JsonElement element, string key)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("an element of \"md5List\" is not a JSON object");
        if (!element.TryGetProperty(key, out var value))
            throw new InvalidDataException($"an element of \"md5List\" has no \"{key}\"");
        if (value.ValueKind != JsonValueKind.String)
            throw new InvalidDataException($"\"{key}\" of an element of \"md5List\" is not a JSON string: {value.GetRawText()}");
        return Engine.JsonValues.String(value, $"\"{key}\" of an element of \"md5List\"");
    }
}
