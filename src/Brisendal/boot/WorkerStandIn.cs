/*
 * Downloads a batch of files in parallel, lists a local folder with lengths and MD5 digests, and
 * verifies a signature over a file list. The three classes do not call one another; the download
 * and the folder map share only the digest form, lower-case hexadecimal MD5. Downloads and map
 * building run on pool threads, while the signature check runs on its caller's thread.
 */
using System.Security.Cryptography;

namespace Brisendal;

// Temporary stand-ins until the file worker and the signature check land on this branch; removed then.

public delegate void DownloadStatusHandler(int max, int process, string message, long mostLength, long currentLength);

public class KorvaleDownLoadFiles
{
    private static readonly HttpClient Http = new();
    private volatile bool detached;
    private int process;
    private long current;
    public event DownloadStatusHandler? downloadStatus;

    /// <summary>
    /// The lists run in parallel by index: entry i of each describes one file. Returns once the
    /// tasks are queued; progress arrives through downloadStatus on pool threads, so handlers must
    /// not assume the main thread.
    /// </summary>
    public void BeginDownload(List<string> url, List<string> files, List<string> fileInfo, List<string>? md5 = null)
    {
        // Plain digits only: a sign, space or separator throws here, before any download has
        // started.
        long most = fileInfo.Sum(s => long.Parse(s, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture));
        int max = url.Count;
        for (int i = 0; i < max; i++)
        {
            // Copied per iteration because the tasks would otherwise share the loop variable i,
            // which moves on before they run.
            string u = url[i], target = files[i].Replace('\\', '/');
            string? digest = md5?[i];
            _ = Task.Run(async () =>
            {
                try
                {
                    byte[] body = await Http.GetByteArrayAsync(u);
                    Interlocked.Add(ref current, body.Length);
                    if (digest == null || Convert.ToHexStringLower(MD5.HashData(body)) == digest.ToLowerInvariant())
                    {
                        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                        // Written beside the target and then moved over it, so a write that breaks
                        // off leaves the old file whole.
                        File.WriteAllBytes(target + ".part", body);
                        File.Move(target + ".part", target, true);
                    }
                }
                catch (Exception) { }
                // Counts failed and mismatched files too: with 3 URLs and one failure, the count
                // still reaches 3.
                int p = Interlocked.Increment(ref process);
                if (!detached) downloadStatus?.Invoke(max, p, target, most, Interlocked.Read(ref current));
            });
        }
    }

    /// <summary>
    /// Only silences the reports; queued downloads still finish and write their files.
    /// </summary>
    public void removeListener() => detached = true;
}

public static class LocalFileMap
{
    public static Task<Dictionary<string, string[]>> BuildAsync(string folder) => Task.Run(() =>
    {
        var map = new Dictionary<string, string[]>();
        // Keys are paths with the folder's characters cut off: "/d/a.txt" under "/d/" becomes
        // "a.txt", but under "/d" it becomes "/a.txt".
        foreach (string file in GetAllFilesInDir(folder))
            map[file[folder.Length..]] = [new FileInfo(file).Length.ToString(System.Globalization.CultureInfo.InvariantCulture), Util.md5file(file)];
        return map;
    });

    /// <summary>
    /// A folder's own files come before those of its subfolders, each group in ordinal order; a
    /// missing folder gives an empty list.
    /// </summary>
    public static List<string> GetAllFilesInDir(string folder)
    {
        var list = new List<string>();
        if (!Directory.Exists(folder)) return list;
        list.AddRange(Directory.GetFiles(folder).Where(f => !f.EndsWith(".meta", StringComparison.Ordinal)).Order(StringComparer.Ordinal));
        foreach (string sub in Directory.GetDirectories(folder).Order(StringComparer.Ordinal)) list.AddRange(GetAllFilesInDir(sub));
        return list;
    }
}

public static class FileListSignature
{
    /// <summary>
    /// Expects the signature as Base64 of r and s joined at fixed length, not DER. Malformed Base64
    /// or key data counts as a failed check instead of throwing.
    /// </summary>
    public static bool Verify(byte[] listBody, string signatureText, string publicKeyBase64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            return key.VerifyData(listBody, Convert.FromBase64String(signatureText.Trim()), HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }
}
