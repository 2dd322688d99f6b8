using System.Globalization;
using System.Text;

namespace Bench.Shared;

/// <summary>One measured ratio: what was compared, both sides, the ratio and the goal it is held to.</summary>
public sealed record ResultRow(string Case, string Ours, string Baseline, double Ratio, string Goal, bool Met);

/// <summary>
/// Keeps <c>bench/RESULTS.md</c>: one table of every ratio the benchmarks measure, each row stamped with the
/// date, the machine and the command that reproduces it. A benchmark replaces its own rows (by case name) and
/// leaves the others' rows alone.
/// </summary>
public static class ResultsTable
{
    private const string Header = """
        # Benchmark results

        Written by the benchmarks themselves (`bench/Shared/ResultsTable.cs`); each run replaces its own rows.
        Every ratio compares two sides measured in the same run on the same machine. The machine is shared with
        other work while these run, so single runs scatter; compare ratios, not absolute numbers.

        | case | ours | baseline | ratio | goal | met | date (UTC) | machine | command |
        |---|---|---|---|---|---|---|---|---|
        """;

    /// <summary>Writes the rows into the repository's <c>bench/RESULTS.md</c>; returns the file's path.</summary>
    public static string Record(string command, IEnumerable<ResultRow> rows)
    {
        string path = Path.Combine(RepositoryRoot(), "bench", "RESULTS.md");
        var kept = new List<string>();
        var mine = rows.ToList();
        var mineCases = mine.Select(r => Cell(r.Case)).ToHashSet();
        if (File.Exists(path))
        {
            foreach (string line in File.ReadAllLines(path))
            {
                if (!line.StartsWith("| ", StringComparison.Ordinal) || line.StartsWith("| case ", StringComparison.Ordinal)) continue;
                string firstCell = line.Split('|')[1].Trim();
                if (!mineCases.Contains(firstCell)) kept.Add(line);
            }
        }
        string date = DateTime.UtcNow.ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
        string machine = Machine();
        foreach (ResultRow r in mine)
        {
            kept.Add(string.Join(" | ", [
                "| " + Cell(r.Case), Cell(r.Ours), Cell(r.Baseline), r.Ratio.ToString("0.00", CultureInfo.InvariantCulture),
                Cell(r.Goal), r.Met ? "yes" : "**no**", date, machine, "`" + command + "` |"]));
        }
        kept.Sort(StringComparer.Ordinal);
        var text = new StringBuilder(Header).Append('\n');
        foreach (string line in kept) text.Append(line).Append('\n');
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private static string Cell(string text) => text.Replace("|", "\\|", StringComparison.Ordinal).Trim();

    /// <summary>CPU model, core count and the load when the run ended, so a reader can judge the numbers.</summary>
    private static string Machine()
    {
        string cpu = "unknown CPU";
        try
        {
            string? model = File.ReadLines("/proc/cpuinfo").FirstOrDefault(l => l.StartsWith("model name", StringComparison.Ordinal));
            if (model != null) cpu = model[(model.IndexOf(':') + 1)..].Trim();
        }
        catch (IOException) { }
        string load = "";
        try { load = ", load " + string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(1)); }
        catch (IOException) { }
        return $"{cpu}, {Environment.ProcessorCount} cores{load}";
    }

    private static string RepositoryRoot()
    {
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Brisendal.slnx"))) return dir;
        for (string? dir = Directory.GetCurrentDirectory(); dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Brisendal.slnx"))) return dir;
        throw new InvalidOperationException("cannot find the repository (Brisendal.slnx) above the benchmark; run it from inside the repository");
    }
}
