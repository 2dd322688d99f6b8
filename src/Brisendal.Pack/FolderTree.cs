namespace Brisendal.Pack;

/// <summary>Copying and replacing whole folders of the output.</summary>
internal static class FolderTree
{
    /// <summary>Copies every file below <paramref name="source"/> except ".meta" files.</summary>
    public static int Copy(string source, string target)
    {
        int count = 0;
        Directory.CreateDirectory(target);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            if (file.EndsWith(".meta", StringComparison.Ordinal)) continue;
            string to = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
            count++;
        }
        return count;
    }

    /// <summary>
    /// Builds a folder beside <paramref name="target"/> (hidden, so an update server watching the parent ignores
    /// it while it grows) and only then puts it in the target's place, so a running server or a failed pack never
    /// sees a half-written folder and a failed pack leaves the previous output as it was.
    /// </summary>
    public static void Replace(string target, Action<string> build)
    {
        string full = Path.GetFullPath(target).TrimEnd(Path.DirectorySeparatorChar);
        string parent = Path.GetDirectoryName(full)!;
        string name = Path.GetFileName(full);
        string staging = Path.Combine(parent, "." + name + ".new");
        string old = Path.Combine(parent, "." + name + ".old");
        Directory.CreateDirectory(parent);
        DeleteIfPresent(staging);
        try
        {
            Directory.CreateDirectory(staging);
            build(staging);
        }
        catch
        {
            DeleteIfPresent(staging);
            throw;
        }
        DeleteIfPresent(old);
        if (Directory.Exists(full)) Directory.Move(full, old);
        Directory.Move(staging, full);
        DeleteIfPresent(old);
    }

    private static void DeleteIfPresent(string folder)
    {
        if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
    }
}
