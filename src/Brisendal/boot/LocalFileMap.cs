using System.Buffers;
using System.Security.Cryptography;
using Microsoft.Win32.SafeHandles;
using Engine;

namespace Brisendal;

/// <summary>
/// The local file map of an update check: relative path -> [length as decimal text, MD5 as 32 lower-case hex
/// digits] for every file below a folder except ".meta" files. It is built on all cores off the main thread,
/// so the update screen keeps drawing while thousands of files are hashed.
/// </summary>
public static class LocalFileMap
{
    private const int WholeReadLimit = 1 << 20;

    /// <summary>
    /// The map of <paramref name="folder"/>; keys are full paths with the folder removed, in the order of
    /// <see cref="GetAllFilesInDir"/>. Each file is logged as full path + "----" + digest. A file that cannot be
    /// read (gone meanwhile, no access) is left out, so the update check counts it as missing.
    /// </summary>
    public static Task<Dictionary<string, string[]>> Build(string folder) => Task.Run(() => BuildNow(folder));

    private static Dictionary<string, string[]> BuildNow(string folder)
    {
        var paths = GetAllFilesInDir(folder);
        var entries = new string[]?[paths.Count];
        Parallel.For(0, paths.Count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount },
            i => entries[i] = Describe(paths[i]));

        string prefix = folder.EndsWith('/') || folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        var map = new Dictionary<string, string[]>(paths.Count);
        for (int i = 0; i < paths.Count; i++)
        {
            if (entries[i] is not { } entry) continue;
            Debug.Log(paths[i] + "----" + entry[1]);
            string key = paths[i].StartsWith(prefix, StringComparison.Ordinal) ? paths[i][prefix.Length..] : paths[i];
            map[key] = entry;
        }
        return map;
    }

    /// <summary>
    /// Every file below <paramref name="folder"/>, recursively, without ".meta" files: a folder's own files
    /// (in ordinal name order) before those of its subfolders (each in turn, in ordinal name order).
    /// </summary>
    public static List<string> GetAllFilesInDir(string folder)
    {
        var result = new List<string>();
        if (Directory.Exists(folder)) Collect(folder, result);
        return result;
    }

    private static void Collect(string folder, List<string> result)
    {
        var files = Directory.GetFiles(folder);
        Array.Sort(files, StringComparer.Ordinal);
        result.AddRange(files.Where(f => !f.EndsWith(".meta", StringComparison.Ordinal)));
        var folders = Directory.GetDirectories(folder);
        Array.Sort(folders, StringComparer.Ordinal);
        foreach (string sub in folders) Collect(sub, result);
    }

    private static string[]? Describe(string path)
    {
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read, FileOptions.SequentialScan);
            long length = RandomAccess.GetLength(handle);
            return [length.ToString(), Convert.ToHexStringLower(Digest(handle, length))];
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Debug.LogWarning("cannot read " + path + " for the update check (" + e.Message + "); it counts as missing");
            return null;
        }
    }

    /// <summary>Small files are read in one piece; larger ones stream through the hash.</summary>
    private static byte[] Digest(SafeFileHandle handle, long length)
    {
        byte[] buffer = ArrayPool<byte>.Shared.Rent((int)Math.Min(Math.Max(length, 1), WholeReadLimit));
        try
        {
            if (length <= buffer.Length)
            {
                int read = ReadFully(handle, buffer, 0);
                return MD5.HashData(buffer.AsSpan(0, read));
            }
            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            long offset = 0;
            int count;
            while ((count = RandomAccess.Read(handle, buffer, offset)) > 0)
            {
                md5.AppendData(buffer, 0, count);
                offset += count;
            }
            return md5.GetHashAndReset();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    private static int ReadFully(SafeFileHandle handle, byte[] buffer, long offset)
    {
        int total = 0, count;
        while (total < buffer.Length && (count = RandomAccess.Read(handle, buffer.AsSpan(total), offset + total)) > 0) total += count;
        return total;
    }
}
