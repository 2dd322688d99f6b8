namespace Brisendal.ApiDocs;

/// <summary>
/// Writes the script API reference, the language-server annotations and the luacheck configuration from the
/// binding tables: <c>brisendal-api [--check] [ROOT]</c> (ROOT defaults to the current folder, the repository's
/// root). With <c>--check</c> nothing is written; the exit code is 1 when a file is out of date.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        bool check = args.Contains("--check");
        string[] rest = [.. args.Where(a => a != "--check")];
        if (rest.Any(a => a.StartsWith('-')) || rest.Length > 1)
        {
            Console.Error.WriteLine("Usage: brisendal-api [--check] [ROOT]  (writes docs/api.md, types/brisendal.lua, .luacheckrc below ROOT)");
            return 2;
        }
        string root = Path.GetFullPath(rest.Length == 1 ? rest[0] : ".");
        var made = ApiFiles.Make();
        var stale = ApiFiles.Stale(root, made);
        if (check)
        {
            foreach (string file in stale) Console.Error.WriteLine($"brisendal-api: {file} is out of date; run scripts/write-api");
            return stale.Count == 0 ? 0 : 1;
        }
        foreach (string file in stale)
        {
            string path = Path.Combine(root, file);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, made[file]);
            Console.WriteLine("wrote " + file);
        }
        if (stale.Count == 0) Console.WriteLine("the API files are up to date");
        return 0;
    }
}
