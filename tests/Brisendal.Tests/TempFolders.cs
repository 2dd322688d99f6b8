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
