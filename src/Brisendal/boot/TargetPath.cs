namespace Brisendal;

/// <summary>
/// The rule for where a download may write. Targets are the resource folder plus a listed relative path, so a
/// ".." component, an empty component ("folder//etc/x": the listed path was absolute) or a drive name below the
/// root would lead outside that folder.
/// </summary>
internal static class TargetPath
{
    /// <summary>What is wrong with the target, or null when it may be written.</summary>
    public static string? Problem(string target)
    {
        string[] parts = target.Replace('\\', '/').Split('/');
        if (target.Length == 0 || parts[^1].Length == 0) return $"the target \"{target}\" names no file";
        for (int i = 0; i < parts.Length; i++)
        {
            string part = parts[i];
            if (part == "..") return $"the target \"{target}\" has a \"..\" component and would lead outside its folder";
            bool drive = part.Length == 2 && part[1] == ':' && char.IsAsciiLetter(part[0]);
            if (i > 0 && (part.Length == 0 || drive))
                return $"the target \"{target}\" holds an absolute path and would lead outside its folder";
        }
        return null;
    }
}
