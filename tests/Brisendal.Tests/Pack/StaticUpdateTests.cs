using Brisendal.Pack;
using Brisendal.Tests.Update;
using Fixtures;

namespace Brisendal.Tests.Pack;

/// <summary>
/// A packed game updated from its static layout served by Debian's nginx: the app's process in player mode
/// extracts the packed install, checks the signed list, and on a later start downloads the changed script bundle.
/// </summary>
public sealed class StaticUpdateTests : IDisposable
{
    private readonly GameProjectFolder _game = new();
    private readonly PlayerInstall _install = new();

    public void Dispose()
    {
        _install.Dispose();
        _game.Dispose();
    }

    [Fact]
    public async Task APlayerUpdatesFromTheStaticLayoutUnderNginx()
    {
        string key = Path.Combine(_game.Root, "update-key.pem");
        ListSigner.Generate(key).Dispose();
        Pack("v1", key);
        using var nginx = await ServerProcess.Nginx(_game.Static, Path.Combine(_game.Root, "nginx"));
        Install(nginx.Url);

        string first = Started();
        Assert.Contains("正在解包文件:>" + _install.Package + "textureimage.unity3d", first);
        Assert.Contains("没有需要更新的文件", first);
        Assert.Contains("running v1", first);

        Pack("v2", key);
        string second = Started();
        Assert.DoesNotContain("正在解包文件", second);
        Assert.Contains("running v2", second);
        Assert.Equal(File.ReadAllBytes(Path.Combine(_game.Packaged, "textureimage.unity3d")), File.ReadAllBytes(_install.DataPath + "textureimage.unity3d"));
    }

    private void Pack(string version, string key)
    {
        _game.Write("Zelvaroth2/Lua/Main.lua", PlayerInstall.MainScript(version));
        _game.Write("Zelvaroth2/Lua/Logic/Game.lua", PlayerInstall.GameScript);
        _game.Pack(o => o with { KeyFile = key });
    }

    /// <summary>The packed data folder as the install ships it, its startup file naming the server.</summary>
    private void Install(string url)
    {
        string packed = Path.Combine(_game.Output, OutputLayout.DataFolder);
        foreach (var file in Directory.EnumerateFiles(packed, "*", SearchOption.AllDirectories))
        {
            string to = Path.Combine(_install.DataFolder, Path.GetRelativePath(packed, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to, overwrite: true);
        }
        File.WriteAllText(_install.Package + StartupFile.FileName, StartupFile.Format(url, "14", false, false, false, true));
    }

    private string Started() => _install.Start();
}
