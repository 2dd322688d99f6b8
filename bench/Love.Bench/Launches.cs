using System.Globalization;
using Bench.Shared;

namespace Love.Bench;

/// <summary>
/// Many launches of this host's sprite scene, short ones, to show that every launch compiles the scene's script
/// loop: a launch whose scripts fell to the interpreter (no room for the JIT's machine code, or traces failing)
/// spends many times the Lua time of the others. Reports each launch's Lua time per frame and writes the ratio of
/// the slowest launch to the median one to <c>bench/RESULTS.md</c>.
/// <code>dotnet run -c Release --project bench/Love.Bench -- --launches 20 [--sprites 10000 --seconds 1]</code>
/// </summary>
public static class Launches
{
    public const string Command = Program.Command + " -- --launches";

    // Launch-to-launch scatter on a shared machine stays well below this; the interpreter is 10-20 times slower.
    private const double Limit = 2.0;

    public static int Run(int launches, int sprites, double seconds)
    {
        using var setup = new Setup();
        var lua = new List<double>();
        for (int i = 1; i <= launches; i++)
        {
            var start = setup.Host(sprites, seconds);
            start.Environment["BENCH_WARMUP"] = "1";
            RunResult r = SideBySide.Run("host", start);
            lua.Add(r.LuaMilliseconds);
            Console.WriteLine(FormattableString.Invariant($"launch {i}: Lua {r.LuaMilliseconds:0.00} ms/frame, {r.Fps:0.0} fps"));
        }
        var sorted = lua.Order().ToList();
        double median = sorted[sorted.Count / 2], slowest = sorted[^1], ratio = slowest / median;
        string n = sprites.ToString("N0", CultureInfo.InvariantCulture).Replace(',', ' ');
        var row = new ResultRow($"LÖVE scene, {n} sprites, {launches} launches of ours: slowest launch's Lua time / the median launch's",
            FormattableString.Invariant($"{slowest:0.00} ms"), FormattableString.Invariant($"{median:0.00} ms"), ratio,
            FormattableString.Invariant($"≤ {Limit:0.0} (no launch at interpreter speed)"), ratio <= Limit);
        Console.WriteLine(FormattableString.Invariant($"slowest {slowest:0.00} ms against the median {median:0.00} ms: {ratio:0.00}x"));
        Console.WriteLine($"written to {ResultsTable.Record(Command, [row])}");
        return ratio <= Limit ? 0 : 1;
    }
}
