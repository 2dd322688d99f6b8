/*
 * Builds everything the two games need once, in the constructor, and then hands out start
 * descriptions for single runs. Love and Host start nothing themselves: they combine the prepared
 * paths with the sprite count and duration, which the games receive through environment variables.
 * Files made here live under one temporary folder, shared by all runs of the instance. Dispose
 * ends a virtual display opened here and deletes that folder, so it must come after the last run.
 */
using System.Diagnostics;

namespace Love.Bench;

/// <summary>
/// What both games need: LÖVE (installed from Debian when missing), a display (a virtual one when none is set),
/// the host app published as it ships, and the two game folders with the same sprite image.
/// </summary>
public sealed class Setup : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("love-bench-").FullName;
    /// <summary>
    /// Null when DISPLAY already named a display, so Dispose stops only an Xvfb started here.
    /// </summary>
    private readonly Process? _display;
    private readonly string _displayName;
    private readonly string _app;
    private readonly string _loveGame;
    private readonly string _hostData;

    public Setup()
    {
        // The slow or failing steps come first; each throws, so no run starts with a game or
        // display missing.
        EnsureLove();
        (_display, _displayName) = OpenDisplay();
        _app = PublishApp(Path.Combine(_folder, "app"));
        string games = Path.Combine(AppContext.BaseDirectory, "games");
        byte[] sprite = SpriteImage();

        // This copy takes top-level files only. field.lua comes from the shared games folder into
        // both games, so both measure with the same script.
        _loveGame = Directory.CreateDirectory(Path.Combine(_folder, "love")).FullName;
        foreach (string file in Directory.GetFiles(Path.Combine(games, "love"))) File.Copy(file, Path.Combine(_loveGame, Path.GetFileName(file)));
        File.Copy(Path.Combine(games, "field.lua"), Path.Combine(_loveGame, "field.lua"));
        File.WriteAllBytes(Path.Combine(_loveGame, "sprite.png"), sprite);

        _hostData = Path.Combine(_folder, "host");
        string lua = Directory.CreateDirectory(Path.Combine(_hostData, "Zelvaroth2", "Lua")).FullName;
        // The tree is copied before field.lua is added; File.Copy does not overwrite, so a
        // field.lua already in the host tree would make the next line throw.
        CopyTree(Path.Combine(games, "host"), lua);
        File.Copy(Path.Combine(games, "field.lua"), Path.Combine(lua, "field.lua"));
        Directory.CreateDirectory(Path.Combine(_hostData, "Resources", "bench"));
        File.WriteAllBytes(Path.Combine(_hostData, "Resources", "bench", "sprite.png"), sprite);
    }

    public ProcessStartInfo Love(int sprites, double seconds) => WithEnvironment(new ProcessStartInfo("love", [_loveGame]), sprites, seconds);

    public ProcessStartInfo Host(int sprites, double seconds) => WithEnvironment(new ProcessStartInfo("dotnet",
        [_app, "--editor", "--no-update", "--data-path", _hostData, "--persistent-path", Path.Combine(_folder, "persistent"), "--window", "1280x720"]),
        sprites, seconds);

    /// <summary>
    /// Adds to the environment inherited from this process, so variables not set here reach the
    /// game unchanged. Numbers are written in the invariant culture: 0.5 stays "0.5" under a locale
    /// with decimal commas.
    /// </summary>
    private ProcessStartInfo WithEnvironment(ProcessStartInfo start, int sprites, double seconds)
    {
        start.Environment["DISPLAY"] = _displayName;
        start.Environment["BENCH_SPRITES"] = sprites.ToString(System.Globalization.CultureInfo.InvariantCulture);
        start.Environment["BENCH_SECONDS"] = seconds.ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Both audio settings select drivers without a sound device, so the games can run on a
        // machine that has none.
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["SDL_AUDIODRIVER"] = "dummy";
        // Settings store of the host in the temporary folder, not in the user's home.
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(_folder, "config");
        start.Environment["HOME"] = _folder;
        return start;
    }

    internal static void EnsureLove()
    {
        // The shell's "command -v" exits with 0 only when love is found on the PATH.
        if (Exec("sh", "-c", "command -v love >/dev/null") == 0) return;
        Console.WriteLine("LÖVE is missing; installing the Debian package love");
        string sudo = Environment.UserName == "root" ? "" : "sudo ";
        // apt-get waits up to 600 seconds for another package process to release its lock instead
        // of failing at once.
        if (Exec("sh", "-c", sudo + "apt-get -o DPkg::Lock::Timeout=600 install -y -qq --no-install-recommends love >/dev/null") != 0)
            throw new InvalidOperationException("could not install LÖVE (apt-get install love); install it and run the benchmark again");
    }

    // The display given in DISPLAY, or a virtual one of our own for the whole run.
    private static (Process?, string) OpenDisplay()
    {
        if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } display) return (null, display);
        // With -displayfd 1, Xvfb picks a free display number and writes it to its standard output
        // once it is ready.
        var start = new ProcessStartInfo("Xvfb", ["-displayfd", "1", "-screen", "0", "1280x800x24", "-nolisten", "tcp"])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        var xvfb = Process.Start(start) ?? throw new InvalidOperationException("could not start Xvfb; install the Debian package xvfb");
        // The empty handler drains standard error; an unread pipe could fill up and block Xvfb.
        xvfb.ErrorDataReceived += (_, _) => { };
        xvfb.BeginErrorReadLine();
        // Blocks until the number arrives, which also serves as the wait for readiness; null means
        // the output closed first. A line "99" becomes the display ":99".
        string? number = xvfb.StandardOutput.ReadLine();
        if (string.IsNullOrWhiteSpace(number)) throw new InvalidOperationException("Xvfb did not say which display it opened");
        return (xvfb, ":" + number.Trim());
    }

    // Published the way the app ships (ReadyToRun), so start-up is measured as players see it.
    internal static string PublishApp(string output)
    {
        string project = Path.Combine(RepositoryRoot(), "src", "Brisendal.App", "Brisendal.App.csproj");
        Console.WriteLine("publishing the host app ...");
        int code = Exec("dotnet", "publish", project, "-c", "Release", "-r", "linux-x64", "-o", output, "-nologo", "-v", "q");
        if (code != 0) throw new InvalidOperationException($"dotnet publish {project} failed with code {code}");
        return Path.Combine(output, "Brisendal.App.dll");
    }

    private static byte[] SpriteImage()
    {
        // Red grows with x and green with y in steps of 8, from 0 to 31 * 8 = 248, while blue
        // stays at 160 and the image is opaque.
        const int size = 32;
        var texture = new Engine.Texture2D(size, size);
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
            texture.SetPixel(x, y, new Engine.Color(x * 8 / 255f, y * 8 / 255f, 160 / 255f, 1));
        return texture.EncodeToPNG();
    }

    /// <summary>
    /// Keeps each file's path relative to the source and creates its folder on demand, so empty
    /// folders are not copied. An existing target file makes it throw.
    /// </summary>
    internal static void CopyTree(string from, string to)
    {
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            string target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Waits without a time limit and returns the exit code. Arguments are passed as separate
    /// items, so paths with spaces need no quoting.
    /// </summary>
    private static int Exec(string file, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(file, args)) ?? throw new InvalidOperationException("could not start " + file);
        p.WaitForExit();
        return p.ExitCode;
    }

    internal static string RepositoryRoot()
    {
        // Walks upwards from the program's folder; GetDirectoryName returns null at the root,
        // which ends the search.
        for (string? dir = AppContext.BaseDirectory; dir != null; dir = Path.GetDirectoryName(dir))
            if (File.Exists(Path.Combine(dir, "Brisendal.slnx"))) return dir;
        throw new InvalidOperationException("cannot find the repository (Brisendal.slnx) above the benchmark");
    }

    public void Dispose()
    {
        if (_display is { HasExited: false }) _display.Kill();
        _display?.Dispose();
        // A file that cannot be deleted leaves the folder behind rather than failing a finished
        // benchmark.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
