using Engine;

namespace Brisendal.Tests.Assets;

/// <summary>A started test game whose asset caches start empty and are emptied again, bundles unloaded, at the end.</summary>
public sealed class AssetGame : IDisposable
{
    public HostFixture Host { get; } = new();
    public AssetFiles Files { get; }

    public AssetGame()
    {
        Host.WriteGame();
        Host.Start();
        Files = new AssetFiles(Host);
        ForgetCaches();
    }

    private static void ForgetCaches()
    {
        KorvaleUtils.clearCache();
        ResourceManager.loadedName.Clear();
    }

    public void Dispose()
    {
        ForgetCaches();
        AssetBundle.UnloadAllAssetBundles(true);
        Host.Dispose();
    }
}
