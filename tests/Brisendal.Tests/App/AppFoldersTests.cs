/*
 * Checks where the app's settings file lives and which copy of a built-in resource wins.
 * HostFixture runs the app inside the test process: a test writes files first, then calls Start or
 * UseApp, and then looks at the disk, PlayerPrefs or the values a Lua snippet returns. The order
 * matters, because the folders are examined when the app is set up.
 */
using Brisendal.Tests.Assets;
using Engine;

namespace Brisendal.Tests.App;

/// <summary>Where the started app keeps its settings and finds the host's own built-in resources.</summary>
public sealed class AppFoldersTests : IDisposable
{
    private const string MusicOff = """{"ints":{"Zelvaroth2_BackSound":0},"floats":{},"strings":{}}""";
    private readonly HostFixture _host = new();

    public void Dispose() => _host.Dispose();

    private string Settings => Path.Combine(_host.Folders.Persistent, "prefs.json");

    [Fact]
    public void A_games_settings_go_below_the_writable_data_folder()
    {
        _host.WriteGame("function Main() Brisendal.LuaHelper.GetSoundManager():SetCanPlayBackSound(false) end");
        _host.Start();
        _host.Step();

        Assert.Contains("\"Zelvaroth2_BackSound\": 0", File.ReadAllText(Settings));
        Assert.False(File.Exists(_host.Folders.OldSettingsPath));
    }

    [Fact]
    public void Settings_of_the_default_place_are_copied_once_and_never_over_newer_ones()
    {
        _host.Folders.Write("config/prefs.json", MusicOff);
        _host.Folders.UseApp();
        // The default passed here is 1, so reading 0 proves that the value came from the copied
        // file.
        Assert.Equal(0, PlayerPrefs.GetInt("Zelvaroth2_BackSound", 1));
        Assert.Equal(MusicOff, File.ReadAllText(Settings));
        Assert.Equal(MusicOff, File.ReadAllText(_host.Folders.OldSettingsPath)); // runs without the option keep them

        // The old place now says 1 while the writable folder still says 0. Setting up again must
        // keep the 0, or a stale file would overwrite newer choices.
        _host.Folders.Write("config/prefs.json", """{"ints":{"Zelvaroth2_BackSound":1},"floats":{},"strings":{}}""");
        _host.Folders.UseApp();
        Assert.Equal(0, PlayerPrefs.GetInt("Zelvaroth2_BackSound", 1));
        Assert.True(File.Exists(_host.Folders.OldSettingsPath));
    }

    [Fact]
    public void The_hosts_built_in_resources_back_a_data_path_given_on_the_command_line()
    {
        _host.WriteGame("function Main() end");
        _host.Start();

        // Both returned values arrive in one array, in the order of the Lua return.
        var results = _host.Run("""
            local line = Brisendal.KorvaleBehaviour.newLineObject(0, 0, 0, 1, 1, 0, 0.1, Color.red)
            return line:GetComponent('LineRenderer').sharedMaterial ~= nil,
              Brisendal.KorvaleUtils.getMaterialByName('Shaders/SkeletonGraphicDefault.mat') ~= nil
            """);

        Assert.Equal(new object?[] { true, true }, results);
    }

    [Fact]
    public void A_games_own_resource_of_the_same_name_comes_first()
    {
        new AssetFiles(_host).BuiltIn("gameui/line.mat", """{"shader":"Sprites/Default","color":[0,1,0,1]}""");
        _host.WriteGame("function Main() end");
        _host.Start();

        // The game's material is pure green, so a green of 1 identifies it; Lua numbers arrive as
        // doubles, hence 1.0.
        Assert.Equal(1.0, _host.Run("return Brisendal.KorvaleUtils.getMaterialByName('gameui/line.mat').color.g")[0]);
    }
}
