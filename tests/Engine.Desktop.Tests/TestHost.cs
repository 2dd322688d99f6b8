using Engine.Desktop.Window;

namespace Engine.Desktop.Tests;

/// <summary>An engine runtime in a real window, with its settings in a temporary folder; frames run on demand.</summary>
public sealed class TestHost : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("desktop-tests-").FullName;

    public TestHost(DesktopWindowOptions? options = null)
    {
        Runtime = new EngineRuntime(new EngineOptions
        {
            PlayerPrefsPath = Path.Combine(_folder, "prefs.json"),
            DataPath = _folder,
            PersistentDataPath = _folder,
        });
        Host = new DesktopHost(Runtime, options ?? new DesktopWindowOptions { Width = 320, Height = 240 });
    }

    public EngineRuntime Runtime { get; }
    public DesktopHost Host { get; }
    public string Folder => _folder;

    public void RunFrames(int frames) => Host.RunFrames(frames);

    /// <summary>Runs one more frame and returns its picture.</summary>
    public Graphics.Screenshot Capture()
    {
        Host.RequestScreenshot();
        Host.RunFrames(1);
        return Host.LastScreenshot ?? throw new InvalidOperationException("the frame was not captured");
    }

    public void Dispose()
    {
        Host.Dispose();
        Runtime.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }
}
