/*
 * Builds a game folder from the shipped demo files, starts it in the constructor and lets each
 * test look up the demo's objects by name. The files and scripts must be in place before the host
 * starts, since OnInitOK calls AssetsDemo.Start and the tests expect the objects right afterwards.
 * The template cache is static and shared between tests, so it is emptied both before the start
 * and after the host is gone.
 */
using Engine;
using Engine.Skeleton;
using Engine.UI;

namespace Brisendal.Tests.Assets;

/// <summary>The demo's assets part as shipped (script, templates, images, sounds), in a started host.</summary>
public sealed class AssetsDemoTests : IDisposable
{
    private static readonly string Shipped = Path.Combine(AppContext.BaseDirectory, "Data");
    private readonly HostFixture _host = new();

    public AssetsDemoTests()
    {
        KorvaleUtils.clearCache(); // templates cached by an earlier test belong to that test's engine
        var files = new AssetFiles(_host);
        files.ShipBuiltIns();
        // Takes the files directly in the demo folder; subfolders are not copied.
        foreach (string file in Directory.EnumerateFiles(Shipped + "/Resources/demo"))
            files.BuiltIn("demo/" + Path.GetFileName(file), File.ReadAllBytes(file));
        Directory.CreateDirectory(_host.Folders.Data + "/WebImages");
        File.Copy(Shipped + "/WebImages/portrait.png", _host.Folders.Data + "/WebImages/portrait.png");
        _host.WriteScript("Logic/AssetsDemo", File.ReadAllText(Shipped + "/Zelvaroth2/Lua/Logic/AssetsDemo.lua"));
        _host.WriteGame("function Main() end");
        _host.WriteScript("Logic/Game", """
            require "Logic/AssetsDemo"
            Game = {}
            function Game.OnInitOK() AssetsDemo.Start() end
            """);
        _host.Start();
    }

    public void Dispose()
    {
        _host.Dispose();
        KorvaleUtils.clearCache();
    }

    [Fact]
    public void The_web_image_comes_from_the_demo_server_and_the_skeleton_waves_then_idles()
    {
        Assert.Null(GameManager.StartError);
        var dancer = GameObject.Find("Dancer")!.GetComponent<SkeletonAnimation>()!;
        Assert.Equal("idle", dancer.state!.GetCurrent(0)!.Animation.Name);
        // 65 steps must end inside the first wave and the 80 after it beyond its end, so a change
        // to the demo's timing needs new counts here.
        _host.Step(65); // the first wave after a second
        Assert.Equal("wave", dancer.state.GetCurrent(0)!.Animation.Name);
        _host.Step(80); // the wave lasts 1.2 s
        Assert.Equal(("idle", true), (dancer.state.GetCurrent(0)!.Animation.Name, dancer.state.GetCurrent(0)!.Loop));
        Assert.Equal(2, GameObject.Find("Floor")!.GetComponent<LineRenderer>()!.positionCount);

        var portrait = GameObject.Find("Portrait")!.GetComponent<SpriteRenderer>()!;
        // The transfer ends on another thread, so this waits for a condition instead of a fixed
        // number of frames.
        _host.StepUntil(() => portrait.sprite != null, "the portrait from the demo's server");
        Assert.Equal(128, portrait.sprite!.texture.width);
    }

    [Fact]
    public void The_music_button_switches_the_looping_music_off_for_this_and_later_runs()
    {
        var music = GameObject.Find("GameManager")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying && music.loop);
        var button = GameObject.Find("MusicButton")!;

        // Invoking the event directly leaves pointer input and the button's position out of this
        // test.
        button.GetComponent<Button>()!.onClick.Invoke();
        _host.Step();

        Assert.False(music.isPlaying);
        Assert.False(button.transform.Find("On")!.gameObject.activeSelf);
        Assert.True(button.transform.Find("Off")!.gameObject.activeSelf);
        // The default of 1 makes a missing key fail, so a 0 proves that the setting was stored.
        Assert.Equal(0, PlayerPrefs.GetInt(SoundManager.BackSoundKey, 1));
        Assert.Contains("AssetsDemo: music off", _host.Lines);
    }
}
