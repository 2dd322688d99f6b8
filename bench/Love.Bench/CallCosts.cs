using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Bench.Shared;

namespace Love.Bench;

/// <summary>
/// What one call from a script costs, in this host and in LÖVE: pairs of calls that do comparable work (a method
/// of a scene object with numbers, a placement read and written, a colour, a flag, the frame time, the mouse, a
/// point through a transform), each a tight loop in the game's own script with the JIT on, timed by the same Lua
/// meter (<c>games/calls/calls.lua</c>) on the same LuaJIT. Neither side opens a window. Runs alternate between
/// the two so both see the same machine load; each ratio is taken per pair of runs and the median is written to
/// <c>bench/RESULTS.md</c>.
/// <code>dotnet run -c Release --project bench/Love.Bench -- --calls [--runs N]</code>
/// </summary>
public static partial class CallCosts
{
    public const string Command = Program.Command + " -- --calls";

    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(120);

    /// <summary>A case both games run under the same name, with the call each side makes in its loop.</summary>
    private sealed record Pair(string Name, string Ours, string Love);

    private static readonly Pair[] Pairs =
    [
        new("method-3-numbers", "t:Rotate(0, 0, 1)", "transform:rotate(a) (love.math)"),
        new("method-move", "t:Translate(1, 0, 0)", "transform:translate(x, y) (love.math)"),
        new("position-read", "t.position (a Vector3)", "body:getPosition() (love.physics)"),
        new("position-write", "t.position = v", "body:setPosition(x, y)"),
        new("angle-read", "t.localEulerAngles (a Vector3)", "body:getAngle()"),
        new("angle-write", "t.localEulerAngles = v", "body:setAngle(a)"),
        new("colour-read", "sr.color (a Color)", "love.graphics.getColor()"),
        new("colour-write", "sr.color = c", "love.graphics.setColor(r, g, b, a)"),
        new("flag-write", "sr.flipX = b", "body:setBullet(b)"),
        new("delta-time", "Time.deltaTime", "love.timer.getDelta()"),
        new("mouse-position", "Input.mousePosition (a Vector3)", "love.mouse.getPosition()"),
        new("point-through-transform", "t:TransformPoint(v) (a Vector3)", "transform:transformPoint(x, y)"),
    ];

    public static int Run(int runs)
    {
        string folder = Directory.CreateTempSubdirectory("love-calls-").FullName;
        try
        {
            Setup.EnsureLove();
            string app = Setup.PublishApp(Path.Combine(folder, "app"));
            (ProcessStartInfo love, ProcessStartInfo host) = Games(folder, app);
            var loveRuns = new List<Dictionary<string, double>>();
            var ourRuns = new List<Dictionary<string, double>>();
            for (int run = 1; run <= runs; run++)
            {
                loveRuns.Add(Measure("LÖVE", love));
                ourRuns.Add(Measure("host", host));
                Console.WriteLine($"run {run}: " + string.Join(", ", Pairs.Select(p =>
                    FormattableString.Invariant($"{p.Name} {ourRuns[^1][p.Name]:0.0}/{loveRuns[^1][p.Name]:0.0} ns"))));
            }
            var rows = Pairs.Select(p => Row(p, ourRuns, loveRuns)).ToList();
            Console.WriteLine();
            Console.WriteLine("| case (per call) | ours | LÖVE | ours | LÖVE | ours / LÖVE (median of paired runs) | met |");
            Console.WriteLine("|---|---|---|---|---|---|---|");
            for (int i = 0; i < Pairs.Length; i++)
                Console.WriteLine($"| {Pairs[i].Name} | `{Pairs[i].Ours}` | `{Pairs[i].Love}` | {rows[i].Ours} | {rows[i].Baseline} | {rows[i].Ratio:0.00} | {(rows[i].Met ? "yes" : "no")} |");
            foreach (string extra in ourRuns[0].Keys.Except(Pairs.Select(p => p.Name)))
                Console.WriteLine($"ours only: {extra} {Range(ourRuns.Select(r => r[extra]))}");
            Console.WriteLine($"written to {ResultsTable.Record(Command, rows)}");
            return 0;
        }
        finally
        {
            try { Directory.Delete(folder, recursive: true); } catch (IOException) { }
        }
    }

    private static ResultRow Row(Pair pair, List<Dictionary<string, double>> ours, List<Dictionary<string, double>> love)
    {
        var ratios = ours.Zip(love, (o, l) => o[pair.Name] / l[pair.Name]).Order().ToList();
        double ratio = ratios.Count % 2 == 1 ? ratios[ratios.Count / 2] : (ratios[ratios.Count / 2 - 1] + ratios[ratios.Count / 2]) / 2;
        return new ResultRow($"Script call, {pair.Name}: `{pair.Ours}` / LÖVE's `{pair.Love}`",
            Range(ours.Select(r => r[pair.Name])), Range(love.Select(r => r[pair.Name])), ratio, "≤ 1.0 (LÖVE's cost)", ratio <= 1.0);
    }

    private static string Range(IEnumerable<double> values)
    {
        var list = values.ToList();
        string lo = list.Min().ToString("0.0", CultureInfo.InvariantCulture), hi = list.Max().ToString("0.0", CultureInfo.InvariantCulture);
        return (lo == hi ? lo : lo + "–" + hi) + " ns";
    }

    // The two games in folders of their own: LÖVE's with its conf.lua, the host's as the scripts of a game in
    // editor mode, both with the shared meter beside them.
    private static (ProcessStartInfo Love, ProcessStartInfo Host) Games(string folder, string app)
    {
        string games = Path.Combine(AppContext.BaseDirectory, "games", "calls");
        string meter = Path.Combine(games, "calls.lua");
        string loveGame = Directory.CreateDirectory(Path.Combine(folder, "love")).FullName;
        Setup.CopyTree(Path.Combine(games, "love"), loveGame);
        File.Copy(meter, Path.Combine(loveGame, "calls.lua"));
        string hostData = Path.Combine(folder, "host");
        string lua = Directory.CreateDirectory(Path.Combine(hostData, "Zelvaroth2", "Lua")).FullName;
        Setup.CopyTree(Path.Combine(games, "host"), lua);
        File.Copy(meter, Path.Combine(lua, "calls.lua"));
        Directory.CreateDirectory(Path.Combine(hostData, "Resources"));

        var love = new ProcessStartInfo("love", [loveGame]);
        var host = new ProcessStartInfo("dotnet", [app, "--editor", "--no-update", "--headless", "--data-path", hostData,
            "--persistent-path", Path.Combine(folder, "persistent")]);
        foreach (var start in new[] { love, host })
        {
            start.Environment["ALSOFT_DRIVERS"] = "null";
            start.Environment["SDL_AUDIODRIVER"] = "dummy";
            // Settings stores in the temporary folder, not in the user's home.
            start.Environment["XDG_CONFIG_HOME"] = Path.Combine(folder, "config");
            start.Environment["HOME"] = folder;
        }
        return (love, host);
    }

    /// <summary>Runs one game to its end; answers nanoseconds per call by case name.</summary>
    private static Dictionary<string, double> Measure(string name, ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.UseShellExecute = false;
        using var process = Process.Start(start) ?? throw new InvalidOperationException($"{name}: could not start {start.FileName}");
        var errors = new List<string>();
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (errors) errors.Add(e.Data); };
        process.BeginErrorReadLine();
        var results = new Dictionary<string, double>();
        bool jit = false;
        var reader = Task.Run(() =>
        {
            while (process.StandardOutput.ReadLine() is { } line)
            {
                if (line.Contains("bench: jit=true", StringComparison.Ordinal)) jit = true;
                if (CallLine().Match(line) is { Success: true } m)
                    results[m.Groups["name"].Value] = double.Parse(m.Groups["ns"].Value, CultureInfo.InvariantCulture);
            }
        });
        if (!process.WaitForExit(Limit))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"{name}: the calls did not finish within {Limit.TotalSeconds} s; the run was stopped");
        }
        reader.Wait(TimeSpan.FromSeconds(5));
        var missing = Pairs.Select(p => p.Name).Where(n => !results.ContainsKey(n)).ToList();
        if (missing.Count > 0)
        {
            string tail;
            lock (errors) tail = string.Join('\n', errors.TakeLast(15));
            throw new InvalidOperationException($"{name}: the game exited with code {process.ExitCode} without the cases {string.Join(", ", missing)}\n{tail}");
        }
        if (!jit) throw new InvalidOperationException($"{name}: the script ran with LuaJIT's compiler off, so its calls say nothing about compiled code");
        return results;
    }

    [GeneratedRegex(@"bench: call (?<name>[a-z0-9-]+) ns=(?<ns>[0-9.]+)")]
    private static partial Regex CallLine();
}
