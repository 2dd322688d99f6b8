using Brisendal.App;
using Engine;

namespace Brisendal.Tests;

/// <summary>An application data folder and a writable data folder of a test, deleted afterwards.</summary>
public sealed class TempFolders : IDisposable
{
    public string Root { get; } = Directory.CreateTempSubdirectory("brisendal-").FullName;
    public string Data => Root + "/Data";
    public string Persistent => Root + "/Persistent";
    public EngineRuntime? Runtime { get; private set; }

    public TempFolders()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Persistent);
    }

    /// <summary>A fresh engine runtime on this platform and these folders, so the folder rules answer for them.</summary>
    public EngineRuntime UsePlatform(string platform, bool editor = false)
    {
        Runtime?.Dispose();
        Runtime = new EngineRuntime(new EngineOptions
        {
            Platform = Enum.Parse<RuntimePlatform>(platform),
            IsEditor = editor,
            DataPath = Data,
            PersistentDataPath = Persistent,
            PlayerPrefsPath = Root + "/prefs.json",
        });
        Runtime.MakeCurrent();
        return Runtime;
    }

    /// <summary>
    /// The runtime the app makes from its command line (<c>--data-path</c> and <c>--persistent-path</c> of these
    /// folders, then <paramref name="arguments"/>), with the installation's settings applied, as the app starts.
    /// The settings store's old place (without <c>--persistent-path</c>) is <see cref="OldSettingsPath"/>.
    /// </summary>
    public EngineRuntime UseApp(params string[] arguments)
    {
        Runtime?.Dispose();
        var options = AppOptions.Parse(["--data-path", Data, "--persistent-path", Persistent, .. arguments]);
        Runtime = GameHost.CreateRuntime(options, OldSettingsPath, HostResources);
        GameHost.Configure(options);
        return Runtime;
    }

    public string OldSettingsPath => Root + "/config/prefs.json";

    /// <summary>Where <see cref="UseApp"/> has the host's own built-in resources; the build's copy when null.</summary>
    public string? HostResources { get; set; }

    /// <summary>Writes a file below the root, creating its folders.</summary>
    public string Write(string relativePath, string text)
    {
        string path = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        Runtime?.Dispose();
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
