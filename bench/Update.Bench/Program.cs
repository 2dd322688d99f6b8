namespace Update.Bench;

/// <summary>
/// Side-by-side runs of the update check's two heavy parts against standard tools on the same data:
/// <c>dotnet run -c Release --project bench/Update.Bench [-- hash|download]</c>.
/// <list type="bullet">
/// <item><see cref="HashingComparison"/>: the local file map over 10 000 files against <c>md5sum</c>, with all
/// cores (<c>xargs -P</c>) and as one process.</item>
/// <item><see cref="DownloadComparison"/>: 1 000 small downloads through the file worker against
/// <c>curl --parallel</c>, both from the same local nginx; at the worker's default pace and with more
/// downloads started per pass.</item>
/// </list>
/// Ours and the tool run in turn, pair by pair; each figure is a median, and the ratio (the tool's time over
/// ours, so above 1 means faster) is the median of the pairwise ratios.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string part = args.FirstOrDefault() ?? "all";
        string work = Directory.CreateTempSubdirectory("update-bench-").FullName;
        // nginx's worker processes run as another user and must be able to read the served files.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(work, (UnixFileMode)0b111_101_101);
        try
        {
            if (part is "all" or "hash") HashingComparison.Run(Path.Combine(work, "hash"));
            if (part is "all" or "download") DownloadComparison.Run(Path.Combine(work, "download"));
            return 0;
        }
        catch (ToolMissingException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }
        finally
        {
            Directory.Delete(work, true);
        }
    }
}
