using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text.Json;

namespace Brisendal.Pack;

/// <summary>
/// The file list the update server answers: every file of a resource-folder tree with its MD5 and length, and
/// its JSON reply body. The packer and the update server build it with this one class, so the server's
/// recomputed list has exactly the bytes the packer signed as long as the files are the same.
/// </summary>
public static class UpdateList
{
    /// <summary>The host's local copy of the packaged list; an update never rewrites it, so it is never listed.</summary>
    public const string FilesTxt = "files.txt";

    /// <summary>
    /// Why a path cannot travel in the list and the download URL, or null when it can. The download URL is
    /// built by plain text joining, so characters with a meaning in URLs break it; "|" separates the fields of
    /// "files.txt" and "-_-" the parts of the download path.
    /// </summary>
    public static string? ProblemWith(string path)
    {
        if (path.Split('/').Any(part => part is "" or "." or ".."))
            return "it has an empty, \".\" or \"..\" part";
        foreach (var bad in new[] { "|", "?", "#", "%", "\\", "-_-" })
            if (path.Contains(bad, StringComparison.Ordinal)) return $"it contains \"{bad}\"";
        if (path.Any(char.IsControl)) return "it contains a control character";
        return null;
    }

    /// <summary>
    /// Whether the host leaves a file of the resource folder out of the comparison: names ending in ".meta"
    /// never enter the host's local file map, so listing them would download them on every start; "files.txt"
    /// and the startup file "ini" belong to the packaged folder, not to an update.
    /// </summary>
    public static bool IsLeftOut(string relativePath) =>
        relativePath.EndsWith(".meta", StringComparison.Ordinal)
        || relativePath is FilesTxt or StartupFile.FileName;

    /// <summary>
    /// Every listed file below <paramref name="folder"/>, in ordinal path order, hashed on all cores. A
    /// <paramref name="cache"/> keeps digests of files whose length and write time have not changed.
    /// Paths that cannot be listed are passed to <paramref name="skipped"/> and left out.
    /// </summary>
    public static IReadOnlyList<UpdateFile> Scan(string folder, DigestCache? cache = null, Action<string, string>? skipped = null)
    {
        string root = Path.GetFullPath(folder);
        var paths = new List<string>();
        foreach (var file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (IsLeftOut(relative)) continue;
            if (ProblemWith(relative) is { } problem)
            {
                skipped?.Invoke(relative, problem);
                continue;
            }
            paths.Add(relative);
        }
        paths.Sort(StringComparer.Ordinal);
        var files = new UpdateFile[paths.Count];
        Parallel.For(0, paths.Count, i => files[i] = Describe(root, paths[i], cache));
        return files;
    }

    private static UpdateFile Describe(string root, string relative, DigestCache? cache)
    {
        var info = new FileInfo(Path.Combine(root, relative));
        string md5 = cache?.Digest(info) ?? Util.md5file(info.FullName);
        return new UpdateFile(relative, md5, info.Length);
    }

    /// <summary>
    /// The reply body of the file-list request: {"timeStr": version, "md5List": [{"filePath", "md5Value",
    /// "fileSize"}]}, sizes as JSON strings. The version is a digest of the entries, so equal lists are equal bytes.
    /// </summary>
    public static byte[] ToJson(IReadOnlyList<UpdateFile> files)
    {
        using var output = new MemoryStream();
        using (var json = new Utf8JsonWriter(output))
        {
            json.WriteStartObject();
            json.WriteString("timeStr", Version(files));
            json.WriteStartArray("md5List");
            foreach (var file in files)
            {
                json.WriteStartObject();
                json.WriteString("filePath", file.Path);
                json.WriteString("md5Value", file.Md5);
                json.WriteString("fileSize", file.Size.ToString(System.Globalization.CultureInfo.InvariantCulture));
                json.WriteEndObject();
            }
            json.WriteEndArray();
            json.WriteEndObject();
        }
        return output.ToArray();
    }

    private static string Version(IReadOnlyList<UpdateFile> files) =>
        Convert.ToHexStringLower(MD5.HashData(System.Text.Encoding.UTF8.GetBytes(string.Join("\n", files.Select(f => f.FilesTxtLine)))));
}

/// <summary>MD5 digests of files, kept while a file's length and last write time stay the same. Thread-safe.</summary>
public sealed class DigestCache
{
    private readonly ConcurrentDictionary<string, (long Length, DateTime Written, string Md5)> _known = new();

    public string Digest(FileInfo file)
    {
        var written = file.LastWriteTimeUtc;
        if (_known.TryGetValue(file.FullName, out var k) && k.Length == file.Length && k.Written == written) return k.Md5;
        string md5 = Util.md5file(file.FullName);
        _known[file.FullName] = (file.Length, written, md5);
        return md5;
    }
}
