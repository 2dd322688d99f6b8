using Engine;
using Brisendal;

namespace Update.Bench;

/// <summary>
/// The local file map of an update check over 10 000 files of 1 to 64 KiB (about 320 MiB, read from the page
/// cache after a warm-up), against md5sum of the same files. The map logs one line per file, as in the app,
/// with the console copy switched off.
/// </summary>
public static class HashingComparison
{
    private const int Files = 10_000;

    public static void Run(string folder)
    {
        Tools.Require("md5sum", "coreutils");
        Tools.Require("xargs", "findutils");
        Write(folder);
        Debug.writeToConsole = false;
        int cores = Environment.ProcessorCount;

        Action ours = () =>
        {
            if (LocalFileMap.Build(folder + "/").Result.Count != Files) throw new InvalidOperationException("files missing from the map");
        };
        Console.WriteLine($"Hashing {Files} files, {cores} cores (ratio: md5sum's time / LocalFileMap's, median of pairs)");
        Tools.Report("LocalFileMap.Build (all cores)", Tools.Paired(7, ours,
            () => Tools.Bash($"cd '{folder}' && find . -type f -print0 | xargs -0 -n 100 -P {cores} md5sum > /dev/null")),
            $"md5sum xargs -P {cores}");
        Tools.Report("LocalFileMap.Build (all cores)", Tools.Paired(5, ours,
            () => Tools.Bash($"cd '{folder}' && find . -type f -print0 | xargs -0 md5sum > /dev/null")),
            "md5sum one process");
    }

    private static void Write(string folder)
    {
        var random = new Random(14);
        for (int i = 0; i < Files; i++)
        {
            string path = $"{folder}/d{i % 40}/s{i % 7}/f{i}.bin";
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = new byte[random.Next(1024, 64 * 1024)];
            random.NextBytes(bytes);
            File.WriteAllBytes(path, bytes);
        }
    }
}
