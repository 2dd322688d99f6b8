namespace Brisendal.Tests;

/// <summary>An application data folder and a writable data folder of a test, deleted afterwards.</summary>
public sealed class TempFolders : IDisposable
{
    private readonly PlatformInfo _saved = PlatformInfo.Current;

    public string Root { get; } = Directory.CreateTempSubdirectory("brisendal-").FullName;
    public string Data => Root + "/Data";
    public string Persistent => Root + "/Persistent";

    public TempFolders()
    {
        Directory.CreateDirectory(Data);
        Directory.CreateDirectory(Persistent);
    }

    /// <summary>Makes the folder rules answer for this platform and these folders.</summary>
    public void UsePlatform(string platform, bool editor = false) =>
        PlatformInfo.Current = new PlatformInfo(platform, editor, Data, Persistent, Root);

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
        PlatformInfo.Current = _saved;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
