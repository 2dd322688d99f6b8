/*
 * Builds a script bundle in the resource folder and checks which scripts the host runs from it.
 * WriteScriptBundle must come before the start, and so must LuaBundleMode, which chooses between
 * the bundle and loose files. The scripts print lines beginning with "bundled" or "loose", so the
 * log shows the source. Failures while starting are read from GameManager.StartError, as Start
 * itself does not throw them.
 */
using System.Text;
using Engine;
using LuaBinding;
using LuaBinding.Loading;

namespace Brisendal.Tests.Script;

/// <summary>Scripts read from the scrambled script bundle, built here as the packaging tool would.</summary>
public class ScriptBundleTests : IDisposable
{
    private readonly HostFixture _host = new();

    public void Dispose()
    {
        _host.Dispose();
        // Loaded bundles are shared by the whole process, so they are dropped here to keep them
        // from the next test.
        AssetBundle.UnloadAllAssetBundles(true);
    }

    private static readonly Dictionary<string, string> Game = new()
    {
        ["Main"] = "print('bundled Main.lua') function Main() print('bundled Main') end",
        ["Logic/Game"] = "Game = {} function Game.OnInitOK() print('bundled OnInitOK') end",
        ["Logic/Network"] = "",
    };

    /// <summary>The script bundle in the resource folder, every script scrambled under its asset name.</summary>
    private void WriteScriptBundle(IDictionary<string, string> scripts, string salt)
    {
        // Works on a copy, so the shared Game dictionary stays as it is. The binding's own Lua
        // files are added because bundle mode looks for them in the bundle too.
        var all = new Dictionary<string, string>(scripts);
        foreach (string file in Directory.GetFiles(LuaFileUtils.BindingScriptsFolder, "*.lua"))
            all[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);

        var bundle = new BundleBuilder("textureimage");
        // encodeLua takes no salt argument and uses the static setting, so the salt is swapped in
        // for the encoding and put back before the host reads the bundle.
        string saved = AppConst.ScriptSalt;
        AppConst.ScriptSalt = salt;
        foreach (var (name, text) in all)
        {
            // The name depends on the platform and pointer size, and it also goes into the
            // scrambling, so the same string must be used for both the entry and its content.
            string asset = LuaLoader.BundleAssetName(name, PlatformInfo.Current, IntPtr.Size);
            bundle.Add(asset, "TextAsset", LuaLoader.encodeLua(asset, Encoding.UTF8.GetBytes(text)));
        }
        AppConst.ScriptSalt = saved;
        bundle.WriteTo(Util.DataPath + LuaLoader.ScriptBundle);
    }

    [Fact]
    public void Bundle_mode_runs_the_unscrambled_scripts()
    {
        WriteScriptBundle(Game, AppConst.ScriptSalt);
        _host.WriteScript("Main", "print('loose Main.lua') function Main() end"); // not read in bundle mode
        AppConst.LuaBundleMode = true;

        _host.Start();

        Assert.Null(GameManager.StartError);
        // The order is part of the check: the top level of Main.lua, then Main(), then
        // Game.OnInitOK.
        Assert.Equal(["bundled Main.lua", "bundled Main", "bundled OnInitOK"],
            _host.Lines.Where(l => l.StartsWith("bundled") || l.StartsWith("loose")));
        Assert.Contains("loadFile Assets/Lua/Logic/Game.lua.bytes", _host.Lines);
    }

    [Fact]
    public void Loose_mode_reads_the_files_unchanged_even_with_a_bundle_present()
    {
        WriteScriptBundle(Game, AppConst.ScriptSalt);
        // LuaBundleMode is left alone here, so these loose files must win over the bundle written
        // above.
        _host.WriteGame("print('loose Main.lua') function Main() end");

        _host.Start();

        Assert.Contains("loose Main.lua", _host.Lines);
        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("bundled"));
        Assert.Contains("fileName  Main.lua", _host.Lines);
    }

    [Fact]
    public void Another_salt_makes_the_scripts_unreadable()
    {
        // The bundle is scrambled with one salt and read with the configured one, so the text does
        // not come out as usable Lua.
        WriteScriptBundle(Game, "abcdefg");
        AppConst.LuaBundleMode = true;

        _host.Start();

        Assert.IsType<LuaException>(GameManager.StartError);
        // A failed start is recorded and leaves the game not initialized.
        Assert.False(GameManager.initialize);
    }

    [Fact]
    public void A_script_missing_from_the_bundle_is_reported_with_the_bundle_line()
    {
        WriteScriptBundle(Game, AppConst.ScriptSalt);
        AppConst.LuaBundleMode = true;
        _host.Start();

        var e = Assert.Throws<LuaException>(() => _host.Lua.DoFile("Logic/ui/Panel"));

        Assert.StartsWith("cannot open Logic/ui/Panel: No such file or directory\n\tno file '", e.Message);
        // The folder part of the script name selects the bundle: Logic/ui becomes
        // lua_Logic_ui.unity3d, and that place is listed last.
        Assert.EndsWith("\n\tno file 'Logic/ui/Panel' in lua_Logic_ui.unity3d", e.Message);
    }

    [Fact]
    public void Without_the_bundle_file_bundle_mode_finds_nothing()
    {
        AppConst.LuaBundleMode = true;
        _host.WriteScript("Main", "function Main() end");

        _host.Start();

        var e = Assert.IsType<LuaException>(GameManager.StartError);
        // The loose Main.lua is not what fails: the binding's own Vector2 module is needed first,
        // and it too is looked for in the absent bundle.
        Assert.StartsWith("module 'Vector2' not found", e.Message);
    }
}
