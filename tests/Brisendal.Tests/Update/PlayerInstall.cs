namespace Brisendal.Tests.Update;

/// <summary>
/// A small game shipped as a team ships it and played as a player plays it, in temporary folders: the project is
/// packed with the packer into an install (whose data folder gets the host's own update screen, as the app
/// ships it) and an update-server folder; later versions are packed into the same server folder only. The app
/// runs as its own process in player mode. The game prints the version its main script names and quits once
/// it has started.
/// </summary>
public sealed class PlayerInstall : IDisposable
{
    public TempFolders Folders { get; } = new();

    private string Project => Folders.Root + "/project/";

    /// <summary>The install's data folder; its packaged folder is "StreamingAssets".</summary>
    public string DataFolder => Folders.Root + "/install/Data";

    public string Package => DataFolder + "/StreamingAssets/";

    /// <summary>The folder the update server serves, one subfolder per game id.</summary>
    public string ServerFolder => Folders.Root + "/server";

    /// <summary>The resource folder the app extracts into and updates.</summary>
    public string DataPath => Folders.Persistent + "/zelvaroth2/";

    public const string GameScript = "Game = {}\nfunction Game.OnInitOK() Application.Quit(0) end\n";

    public static string MainScript(string version) => $"function Main() print('running {version}') end\n";

    /// <summary>The publisher's signing key when the game is shipped signed; null ships it unsigned.</summary>
    private readonly string? signingKey;

    public PlayerInstall(bool signed = false)
    {
        if (signed)
        {
            signingKey = Folders.Root + "/keys/update-key.pem";
            DotnetTool.Packer.RunOk(Folders.Root, "keygen", "--out", signingKey);
        }
        WriteScript("Main.lua", MainScript("v1"));
        WriteScript("Logic/Game.lua", GameScript);
        WriteScript("Logic/Network.lua", "");
        Pack("install");
        string screen = "Resources/" + UpdateManager.ScreenTemplate;
        Folders.Write("install/Data/" + screen, File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Data", screen)));
    }

    public void WriteScript(string name, string text) => Folders.Write("project/Zelvaroth2/Lua/" + name, text);

    /// <summary>Packs the project as it is now into the server folder; the install keeps what it shipped with.</summary>
    public void ShipUpdate() => Pack("next");

    private void Pack(string output)
    {
        string[] args = ["pack", Project, "--out", Folders.Root + "/" + output, "--server-folder", ServerFolder];
        DotnetTool.Packer.RunOk(Folders.Root, signingKey == null ? args : [.. args, "--key", signingKey]);
    }

    /// <summary>Points the packaged startup file at the update server (host and port, or a URL).</summary>
    public void PointAt(string server) =>
        DotnetTool.Packer.RunOk(Folders.Root, "ini", Package, "--server", server.Replace("http://", ""));

    /// <summary>Starts the app in player mode without a window until the game quits; answers all it wrote.</summary>
    public string Start()
    {
        var (code, output, errors) = DotnetTool.App.Run(Folders.Root, "--headless", "--data-path", DataFolder,
            "--persistent-path", Folders.Persistent, "--frames", "3600");
        Assert.True(code == 0, $"exit code {code}:\n{errors}\n{output}");
        return output + errors;
    }

    /// <summary>Every file of the resource folder by its relative path.</summary>
    public IEnumerable<string> Installed() =>
        Directory.EnumerateFiles(DataPath, "*", SearchOption.AllDirectories).Select(f => f[DataPath.Length..]);

    public byte[] InstalledBytes(string path) => File.ReadAllBytes(DataPath + path);

    public byte[] PackagedBytes(string path) => File.ReadAllBytes(Package + path);

    public void Dispose() => Folders.Dispose();
}
