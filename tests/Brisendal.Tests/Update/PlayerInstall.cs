using System.Diagnostics;

namespace Brisendal.Tests.Update;

/// <summary>
/// A player's installation of a small game in temporary folders, started as the app's process: the data folder
/// with the update screen and the packaged folder, and the player's own writable folder. The game prints the
/// version its main script names and quits once it has started.
/// </summary>
public sealed class PlayerInstall : IDisposable
{
    public TempFolders Folders { get; } = new();

    public string Package => Folders.Data + "/StreamingAssets/";

    /// <summary>The resource folder the app extracts into and updates.</summary>
    public string DataPath => Folders.Persistent + "/zelvaroth2/";

    public static string MainScript(string version) => $"function Main() print('running {version}') end\n";

    public const string GameScript = "Game = {}\nfunction Game.OnInitOK() Application.Quit(0) end\n";

    public PlayerInstall()
    {
        Folders.Write("Data/Resources/" + UpdateManager.ScreenTemplate,
            File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data/Resources", UpdateManager.ScreenTemplate)));
    }

    /// <summary>Writes the packaged folder: the files, "files.txt" listing them, and "ini" naming the update server.</summary>
    public void Pack(string updateHost, IReadOnlyDictionary<string, byte[]> files)
    {
        foreach (var (path, bytes) in files)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Package + path)!);
            File.WriteAllBytes(Package + path, bytes);
        }
        File.WriteAllText(Package + "files.txt", string.Concat(files.Keys.Select(p => p + "|x\n")));
        File.WriteAllText(Package + "ini", updateHost + "-14-false-false-false-false");
    }

    /// <summary>Runs the app in player mode without a window until the game quits (60 s at most).</summary>
    public (int Code, string Output, string Errors) Start()
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Folders.Root,
        };
        start.ArgumentList.Add(typeof(Brisendal.App.Program).Assembly.Location);
        foreach (string arg in new[] { "--headless", "--data-path", Folders.Data, "--persistent-path", Folders.Persistent, "--frames", "3600" })
            start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(60_000))
        {
            process.Kill(true);
            Assert.Fail("the app did not end; its output:\n" + output.Result + errors.Result);
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>Every file of the resource folder below its relative path, with its content.</summary>
    public Dictionary<string, string> Installed() =>
        Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories)
            .ToDictionary(f => f[DataPath.Length..], File.ReadAllText);

    public void Dispose() => Folders.Dispose();
}
