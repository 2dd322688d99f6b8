using Engine;
using Fixtures;

namespace Brisendal.Tests.Pack;

/// <summary>
/// A packed game as the host meets it after extraction: its packaged files in the resource folder, scripts
/// read from the script bundle, bundles loaded with the dependencies the manifest names.
/// </summary>
public sealed class PackedGameTests : IDisposable
{
    private readonly GameProjectFolder _game = new();

    public void Dispose() => _game.Dispose();

    [Theory]
    [InlineData("LinuxPlayer")]
    [InlineData("Android")]
    public void ThePackedGameStartsFromItsBundles(string platform)
    {
        _game.Write("host.json", """{ "scriptSalt": "zorbaxe" }""");
        _game.Pack();
        using var host = new HostFixture(platform, editor: false);
        AppConst.ScriptSalt = "zorbaxe";
        // Bundles named once per process count as loaded dependencies; this test's host is a fresh process.
        ResourceManager.loadedName.Clear();
        AppConst.LuaBundleMode = true;
        Directory.CreateDirectory(Util.DataPath);
        foreach (var line in File.ReadAllLines(Path.Combine(_game.Packaged, "files.txt")))
        {
            string path = line.Split('|')[0];
            File.Copy(Path.Combine(_game.Packaged, path), Util.DataPath + path);
        }

        host.Start();

        Assert.Null(GameManager.StartError);
        Assert.Contains("main from the bundle", host.Lines);
        var panel = LuaHelper.GetResManager().LoadDataFromAB<GameObject>("ui/panel.prefab");
        Assert.NotNull(panel);
        Assert.NotNull(panel.GetComponent<SpriteRenderer>()!.sprite);
    }
}
