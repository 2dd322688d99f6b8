using System.Diagnostics;
using System.Text;
using System.Text.Json;

namespace Arena.Tests;

/// <summary>
/// One player: the real app running the sample game's scripts (a copy of sample/ in a folder of its own, so two
/// players never share a log file), its settings store prepared as a returning player's would be: name, server,
/// transport and "join at start".
/// </summary>
public sealed class GameProcess : IDisposable
{
    readonly string root = Directory.CreateTempSubdirectory("arena-player-").FullName;
    readonly StringBuilder output = new();
    readonly Process process;

    /// <param name="packed">run as a shipped game: the sample packed by the packer, started in player mode (with no
    /// update server to reach, so after the first run's extraction the boot gives up its checks and enters); else the
    /// loose scripts and resources in editor mode</param>
    /// <param name="firstTime">a player who has not seen the help pages yet (they open over the arena)</param>
    public GameProcess(string name, string server, string transport, int frames, bool window = false, string? screenshot = null,
        bool packed = false, bool firstTime = false)
    {
        string sample = Path.Combine(Fixtures.RepositoryFolder.Root, "sample");
        foreach (string folder in new[] { "Zelvaroth2", "Resources", "Bundles" }) CopyTree(Path.Combine(sample, folder), Path.Combine(root, "game", folder));
        string data = Path.Combine(root, "game");
        if (packed)
        {
            Brisendal.Pack.Packer.Run(new Brisendal.Pack.PackOptions { Project = data, Output = Path.Combine(root, "pack"), Host = "127.0.0.1:9" },
                Brisendal.Pack.ProgressBar.Silent());
            data = Path.Combine(root, "pack", "Data");
        }
        Directory.CreateDirectory(Path.Combine(root, "user"));
        File.WriteAllText(Path.Combine(root, "user", "prefs.json"), JsonSerializer.Serialize(new
        {
            ints = new Dictionary<string, int>
            {
                ["arena.autoJoin"] = 1, ["arena.kcp"] = transport == "kcp" ? 1 : 0, ["arena.helpSeen"] = firstTime ? 0 : 1,
            },
            floats = new Dictionary<string, float>(),
            strings = new Dictionary<string, string> { ["arena.name"] = name, ["arena.server"] = server },
        }));
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = root };
        start.ArgumentList.Add(typeof(Brisendal.App.Program).Assembly.Location);
        var args = new List<string> { "--data-path", data, "--persistent-path", Path.Combine(root, "user"), "--frames", frames.ToString() };
        if (!packed) args.Add("--editor");
        if (!window) args.Add("--headless");
        if (screenshot != null) args.AddRange(["--screenshot", screenshot]);
        foreach (string a in args) start.ArgumentList.Add(a);
        process = new Process { StartInfo = start };
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (output) output.AppendLine("stderr: " + e.Data); };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Waits until the game has printed a line containing <paramref name="text"/>.</summary>
    public void WaitFor(string text, double seconds = 30)
    {
        var until = DateTime.UtcNow.AddSeconds(seconds);
        while (!Output.Contains(text))
        {
            if (DateTime.UtcNow > until || process.HasExited && !Output.Contains(text))
                throw new TimeoutException($"the game never printed \"{text}\"; its output:\n{Output}");
            Thread.Sleep(20);
        }
    }

    /// <summary>Waits for the end of the run; its exit code.</summary>
    public int WaitForExit(double seconds = 60)
    {
        if (!process.WaitForExit(TimeSpan.FromSeconds(seconds)))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the game did not end; its output:\n" + Output);
        }
        process.WaitForExit(); // the output readers finish
        return process.ExitCode;
    }


    static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
        try { Directory.Delete(root, true); } catch (IOException) { }
    }
}
