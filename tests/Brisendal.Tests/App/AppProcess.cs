using System.Diagnostics;

namespace Brisendal.Tests.App;

/// <summary>The app as a process of its own, with its home folders inside the test's folders.</summary>
public static class AppProcess
{
    /// <summary>Starts the app; its settings store and user folders live below <paramref name="folders"/>.</summary>
    public static Process Start(TempFolders folders, IReadOnlyList<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = folders.Root,
        };
        start.ArgumentList.Add(typeof(Brisendal.App.Program).Assembly.Location);
        foreach (string arg in args) start.ArgumentList.Add(arg);
        // Runs keep their settings to themselves, out of the user's own.
        if (!args.Contains("--persistent-path"))
        {
            start.ArgumentList.Add("--persistent-path");
            start.ArgumentList.Add(folders.Persistent);
        }
        start.Environment["HOME"] = folders.Root + "/Home";
        start.Environment["XDG_CONFIG_HOME"] = folders.Root + "/Home/.config";
        start.Environment["XDG_DATA_HOME"] = folders.Root + "/Home/.local/share";
        adjust?.Invoke(start);
        return Process.Start(start)!;
    }

    /// <summary>Runs the app to its end: exit code, standard output and standard error.</summary>
    public static (int Code, string Output, string Errors) Run(TempFolders folders, IReadOnlyList<string> args, Action<ProcessStartInfo>? adjust = null)
    {
        using var process = Start(folders, args, adjust);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(60_000), "the app did not end");
        return (process.ExitCode, output.Result, errors.Result);
    }

    /// <summary>A game in "Game/" below the root: this "Main.lua" and the two logic scripts the start runs.</summary>
    public static void WriteGame(TempFolders folders, string main, string game = "Game = {}\nfunction Game.OnInitOK() print('called Game.OnInitOK') end\n")
    {
        folders.Write("Game/Zelvaroth2/Lua/Main.lua", main);
        folders.Write("Game/Zelvaroth2/Lua/Logic/Game.lua", "print('ran Logic/Game')\n" + game);
        folders.Write("Game/Zelvaroth2/Lua/Logic/Network.lua", "print('ran Logic/Network')\n");
    }
}
