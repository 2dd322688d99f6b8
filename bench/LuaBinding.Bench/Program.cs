using System.Diagnostics;
using System.Globalization;
using BenchmarkDotNet.Running;

namespace LuaBinding.Bench;

/// <summary>
/// <c>dotnet run -c Release --project bench/LuaBinding.Bench</c> measures our binder and the raw C function in
/// this process, then NLua and MoonSharp each in a process of its own (once LuaJIT is loaded with global symbols,
/// KeraLua's Lua 5.4 library in the same process would bind to LuaJIT's functions), and prints one table with
/// the ratios against the goals. <c>--ours-only</c> skips the two other runtimes.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The children BenchmarkDotNet starts inherit this: the garbage collector the app itself selects, which
        // leaves LuaJIT room for its compiled code (see Brisendal.App.csproj).
        Environment.SetEnvironmentVariable("DOTNET_GCName", "libclrgc.so");
        var oursOnly = args.Contains("--ours-only");
        var folder = Directory.CreateTempSubdirectory("lua-bench-").FullName;
        var ours = Path.Combine(folder, "ours.tsv");
        BenchShared.WriteResults(BenchmarkRunner.Run<BindingBenchmarks>(BenchShared.Config), ours);
        var results = Read(ours);
        if (!oursOnly)
            foreach (var other in new[] { "NLua", "MoonSharp" })
            {
                var file = Path.Combine(folder, other + ".tsv");
                if (RunOther(other, file) == 0) results = results.Concat(Read(file)).ToDictionary();
                else Console.Error.WriteLine($"the {other} benchmark process failed; its column stays empty");
            }
        Console.WriteLine();
        Console.WriteLine(Table(results));
        var rows = Rows(results).ToList();
        if (rows.Count > 0) Console.WriteLine("ratios written to " + global::Bench.Shared.ResultsTable.Record("dotnet run -c Release --project bench/LuaBinding.Bench", rows));
        return 0;
    }

    private static Dictionary<string, (double Ns, long Bytes)> Read(string path) => File.ReadAllLines(path)
        .Select(line => line.Split('\t'))
        .ToDictionary(p => p[0], p => (double.Parse(p[1], CultureInfo.InvariantCulture), long.Parse(p[2], CultureInfo.InvariantCulture)));

    private static int RunOther(string name, string resultsFile)
    {
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Brisendal.slnx"))) root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        var start = new ProcessStartInfo("dotnet", ["run", "-c", "Release", "--project", Path.Combine(root, "bench", "LuaBinding.Bench." + name), "--", "--results", resultsFile]);
        using var process = Process.Start(start)!;
        process.WaitForExit();
        return process.ExitCode;
    }

    /// <summary>Each ratio is our time per call over the other's; the goals say how many times faster we must be.</summary>
    private static IEnumerable<global::Bench.Shared.ResultRow> Rows(Dictionary<string, (double Ns, long Bytes)> r)
    {
        foreach (var (title, mine, other, times) in new[]
                 {
                     ("script calls static Add(a, b), ours / raw C function", "StaticCall_Binder", "StaticCall_RawCFunction", 0.5),
                     ("Vector3 property round trip, ours / MoonSharp", "Vector3Property_Binder", "Vector3Property_MoonSharp", 3.0),
                     ("Vector3 property round trip, ours / NLua", "Vector3Property_Binder", "Vector3Property_NLua", 5.0),
                     ("script calls static Add(a, b), ours / MoonSharp", "StaticCall_Binder", "StaticCall_MoonSharp", 3.0),
                     ("host calls a function handle, ours / MoonSharp", "HostCallsHandle_Binder", "HostCallsHandle_MoonSharp", 3.0),
                 })
        {
            if (!r.TryGetValue(mine, out var m) || !r.TryGetValue(other, out var o)) continue;
            double ratio = m.Ns / o.Ns, limit = 1 / times;
            string goal = times < 1 ? $"≤ {limit:0.##} (at least {times * 100:0}% of its rate)" : $"≤ {limit:0.##} ({times:0.#}× faster)";
            yield return new(title + $" ({m.Bytes} B allocated per call)", $"{m.Ns:F1} ns", $"{o.Ns:F1} ns", ratio, goal, ratio <= limit);
        }
    }

    /// <summary>Per call: time and managed bytes of each runtime, and our ratios against the goals.</summary>
    private static string Table(Dictionary<string, (double Ns, long Bytes)> r)
    {
        string Cell(string key) => r.TryGetValue(key, out var v) ? $"{v.Ns,8:F1} ns {v.Bytes,4} B" : "       —       ";
        string Times(string mine, string other, double goal) =>
            r.TryGetValue(mine, out var m) && r.TryGetValue(other, out var o) ? $"{o.Ns / m.Ns,5:F1}× (goal {goal}×)" : "—";
        var lines = new List<string>
        {
            "| case (per call) | ours | raw C function | NLua | MoonSharp | ours / raw rate | vs NLua | vs MoonSharp |",
            "|---|---|---|---|---|---|---|---|",
        };
        foreach (var (title, mine, raw, other) in new[]
                 {
                     ("script calls static Add(a, b)", "StaticCall_Binder", "StaticCall_RawCFunction", "StaticCall"),
                     ("script reads and writes a Vector3 property", "Vector3Property_Binder", null, "Vector3Property"),
                     ("host calls a function handle (2 args)", "HostCallsHandle_Binder", null, "HostCallsHandle"),
                 })
        {
            var rate = raw is not null && r.TryGetValue(mine, out var m) && r.TryGetValue(raw, out var w)
                ? $"{100 * w.Ns / m.Ns:F0}% (goal 50%)" : "—";
            lines.Add($"| {title} | {Cell(mine)} | {(raw is null ? "—" : Cell(raw))} | {Cell(other + "_NLua")} | {Cell(other + "_MoonSharp")} | {rate} | {Times(mine, other + "_NLua", 5)} | {Times(mine, other + "_MoonSharp", 3)} |");
        }
        return string.Join('\n', lines);
    }
}
