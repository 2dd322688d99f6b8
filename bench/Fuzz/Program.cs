/*
 * Runs the fuzz targets in one of three modes chosen from the parsed options. By default the
 * parent starts a copy of itself per target, one after another, and collects a RunResult from
 * each. Such a child, marked by --child, feeds its target and prints the result as one JSON line
 * on standard output. If the child dies instead, the parent builds the result from the progress
 * file and standard error. With --replay or --input, a single input runs in this process, without
 * a child.
 */
using System.Diagnostics;
using System.IO.MemoryMappedFiles;
using System.Text.Json;
using Fuzz;

// A seeded mutation fuzzer over every reader of outside data. Each target runs in its own process (so a crash
// or a hang ends only that target, and its input is still named), for a time budget, from the corpus of valid
// inputs under "corpus/<target>/". Exit code 0 when no target failed.
//   fuzz [--seconds N] [--inputs N] [--seed N] [--target a,b] [--findings DIR]
//   fuzz --target NAME --replay I        runs input I of the seed's sequence and shows what it does
//   fuzz --target NAME --input FILE      runs one file
var options = Options.Parse(args);
if (options is null)
{
    Console.Error.WriteLine("usage: fuzz [--seconds N] [--inputs N] [--seed N] [--target a,b] [--findings DIR] [--replay I | --input FILE]");
    Console.Error.WriteLine("targets: " + string.Join(", ", Targets.All.Select(t => t.Name)));
    return 2;
}
string corpusRoot = Path.Combine(AppContext.BaseDirectory, "corpus");

// Parse lets these two modes through only with exactly one target, so Targets[0] is the whole
// list.
if (options.Child) return RunChild(options.Targets[0]);
if (options.Replay is not null || options.InputFile is not null) return RunOne(options.Targets[0]);

var results = options.Targets.Select(RunInChild).ToList();
PrintSummary(results);
return results.Any(r => r.Failures.Count > 0) ? 1 : 0;

// The ordinal sort fixes which file is entry 0, 1 and so on, since directory order is not
// guaranteed. The mutator returns entry i unedited for an index i below the corpus size, so the
// order decides what those first inputs are.
Mutator MutatorFor(FuzzTarget target) =>
    new(Directory.EnumerateFiles(Path.Combine(corpusRoot, target.Name)).Order(StringComparer.Ordinal).Select(File.ReadAllBytes).ToArray(), options.Seed);

// The process id is the parent's, which keeps fuzzers running side by side apart. The child does
// not work out this path itself but gets it through --progress.
string ProgressPath(FuzzTarget target) => Path.Combine(Path.GetTempPath(), $"brisendal-fuzz-{Environment.ProcessId}-{target.Name}.progress");

int RunChild(FuzzTarget target)
{
    // Kept before the redirect below, so that the RESULT line still reaches the parent while
    // whatever the readers print is dropped.
    var report = Console.Out;
    // The readers log every refusal; the summary is what matters here.
    Console.SetOut(TextWriter.Null);
    Console.SetError(TextWriter.Null);
    using var context = new FuzzContext(corpusRoot);
    var feed = target.Prepare(context);
    var run = new TargetRun(target, MutatorFor(target), options.Findings);
    var result = run.Run(feed, TimeSpan.FromSeconds(options.Seconds), options.Inputs, options.ProgressFile!);
    report.WriteLine("RESULT " + JsonSerializer.Serialize(result));
    report.Flush();
    // Zero even when inputs failed: the failures travel inside the RESULT line, and the parent
    // takes any other exit code to mean that the child died.
    return 0;
}

int RunOne(FuzzTarget target)
{
    // A file wins over a replay number if both are given. Value cannot be null here, because this
    // mode is entered only with one of the two set.
    byte[] input = options.InputFile is { } file ? File.ReadAllBytes(file) : MutatorFor(target).Make(options.Replay!.Value);
    using var context = new FuzzContext(corpusRoot);
    var feed = target.Prepare(context);
    try
    {
        feed(input);
        Console.WriteLine($"{target.Name}: the input ({input.Length} bytes) was read without complaint");
        return 0;
    }
    catch (Exception e) when (target.IsDocumented(e))
    {
        Console.WriteLine($"{target.Name}: refused as documented: {e.GetType().Name}: {e.Message}");
        return 0;
    }
    catch (Exception e)
    {
        Console.WriteLine($"{target.Name}: FAULT {e}");
        return 1;
    }
}

RunResult RunInChild(FuzzTarget target)
{
    string progressPath = ProgressPath(target);
    // Clears a leftover of the same name, which would otherwise be read as this child's progress
    // if it died before writing its own.
    File.Delete(progressPath);
    var start = new ProcessStartInfo(Environment.ProcessPath!) { RedirectStandardOutput = true, RedirectStandardError = true };
    // When started through the dotnet host, the process path is that of the host, so the assembly
    // has to come first among the arguments.
    if (Path.GetFileNameWithoutExtension(Environment.ProcessPath!) == "dotnet") start.ArgumentList.Add(typeof(Options).Assembly.Location);
    foreach (var a in new[] { "--child", "--target", target.Name, "--seconds", options.Seconds.ToString(), "--inputs", options.Inputs.ToString(),
                               "--seed", options.Seed.ToString(), "--findings", options.Findings, "--progress", progressPath })
        start.ArgumentList.Add(a);
    // A reader that allocates without bound meets this limit as an out-of-memory fault instead of taking the machine.
    start.Environment["DOTNET_GCHeapHardLimit"] = "0x60000000";
    Console.Error.WriteLine($"fuzzing {target.Name} ({target.Reader}) for {options.Seconds} s ...");
    using var child = Process.Start(start)!;
    // Standard error is drained in the background while standard output is read to its end.
    // Reading them in turn could hang both processes, with the child blocked on a full error pipe
    // and the parent waiting for output.
    var stderr = child.StandardError.ReadToEndAsync();
    string output = child.StandardOutput.ReadToEnd();
    child.WaitForExit();
    string? line = output.Split('\n').LastOrDefault(l => l.StartsWith("RESULT ", StringComparison.Ordinal));
    RunResult result;
    // Both conditions are needed: a child can exit without printing a result, or print one and
    // still fail on its way out.
    if (line is not null && child.ExitCode == 0)
    {
        result = JsonSerializer.Deserialize<RunResult>(line["RESULT ".Length..])!;
    }
    else
    {
        // The child died inside an input: the progress file names it.
        result = new RunResult { Target = target.Name };
        // An index of -1 means that no input was recorded, as when the child died while preparing
        // its target.
        long index = -1, hang = 0;
        if (File.Exists(progressPath))
        {
            // Sixteen bytes hold two 64-bit numbers: the index of the current input at offset 0,
            // and at offset 8 a flag that is 1 for a hang. The file is only opened, not created,
            // hence the check above.
            using var map = MemoryMappedFile.CreateFromFile(progressPath, FileMode.Open, null, 16);
            using var view = map.CreateViewAccessor(0, 16);
            index = view.ReadInt64(0);
            hang = view.ReadInt64(8);
        }
        string kind = hang == 1 ? "hang" : "crash";
        var run = new TargetRun(target, MutatorFor(target), options.Findings);
        string saved = index >= 0 ? run.Save(index, MutatorFor(target).Make(index), kind) : "(no input recorded)";
        // Inputs count from 0, so an index of 7 means that seven came before it; -1 becomes 0.
        result.Tried = Math.Max(0, index);
        string cause = stderr.Result.Split('\n').FirstOrDefault(l => l.Trim().Length > 0)?.Trim() ?? $"exit code {child.ExitCode}";
        result.Add(kind, $"{kind}: input {index} (exit code {child.ExitCode}: {cause}); saved as {saved}");
    }
    File.Delete(progressPath);
    return result;
}

void PrintSummary(List<RunResult> results)
{
    Console.WriteLine();
    Console.WriteLine($"{"target",-16} {"inputs",10} {"refused",10} {"failures",9}  by kind");
    foreach (var r in results)
    {
        long failures = r.Failures.Values.Sum();
        string kinds = failures == 0 ? "-" : string.Join(", ", r.Failures.Select(f => $"{f.Key}: {f.Value}"));
        Console.WriteLine($"{r.Target,-16} {r.Tried,10} {r.Refused,10} {failures,9}  {kinds}");
    }
    Console.WriteLine($"seed {options.Seed}; {results.Sum(r => r.Tried)} inputs in all");
    foreach (var example in results.SelectMany(r => r.Examples.Select(e => $"  {r.Target}: {e}"))) Console.WriteLine(example);
}

sealed record Options(List<FuzzTarget> Targets, double Seconds, long Inputs, int Seed, string Findings, bool Child, long? Replay, string? InputFile, string? ProgressFile)
{
    /// <summary>
    /// Returns null for anything it cannot read, which the caller answers with the usage text and
    /// exit code 2.
    /// </summary>
    public static Options? Parse(string[] args)
    {
        var targets = Fuzz.Targets.All.ToList();
        double seconds = 5;
        long inputs = long.MaxValue, seed = 1;
        long? replay = null;
        string findings = Path.Combine(Environment.CurrentDirectory, "fuzz-findings");
        string? input = null, progress = null;
        bool child = false;
        for (int i = 0; i < args.Length; i++)
        {
            // Takes the following argument and moves i past it, so that the loop does not read the
            // value as an option. At the end of the list it gives null, which fails the guard of
            // the case that called it.
            string? Next() => i + 1 < args.Length ? args[++i] : null;
            switch (args[i])
            {
                // A missing or malformed value fails the guard, no other case has the same name,
                // and the switch ends in default. So "--seconds abc" is refused and does not fall
                // back to 5.
                case "--seconds" when double.TryParse(Next(), out seconds): break;
                case "--inputs" when long.TryParse(Next(), out inputs): break;
                case "--seed" when long.TryParse(Next(), out seed): break;
                case "--replay" when long.TryParse(Next(), out long r): replay = r; break;
                case "--findings" when Next() is { } f: findings = Path.GetFullPath(f); break;
                case "--input" when Next() is { } f: input = f; break;
                case "--progress" when Next() is { } p: progress = p; break;
                case "--child": child = true; break;
                case "--target" when Next() is { } names:
                    targets = [];
                    foreach (var name in names.Split(','))
                    {
                        var target = Fuzz.Targets.All.FirstOrDefault(t => t.Name == name);
                        // One unknown name refuses the whole command, even if the others in the
                        // list are known.
                        if (target is null) return null;
                        targets.Add(target);
                    }
                    break;
                default: return null;
            }
        }
        // Without --target the list holds all the targets, so these modes in effect require naming
        // one.
        if ((child || replay is not null || input is not null) && targets.Count != 1) return null;
        return new Options(targets, seconds, inputs, (int)seed, findings, child, replay, input, progress);
    }
}
