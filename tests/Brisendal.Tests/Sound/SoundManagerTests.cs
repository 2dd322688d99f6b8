/*
 * Checks the music and effect switches of SoundManager in a started game, with generated WAV files
 * as built-in clips. Music plays on the AudioSource of the GameManager object. An effect with a
 * position gets a temporary object of its own, while one with a volume scale sounds over the music
 * without such an object. The constructor starts the host before it asks LuaHelper for the
 * manager, which belongs to the running game.
 */
using Brisendal.Tests.Assets;
using Engine;

namespace Brisendal.Tests.Sound;

public class SoundManagerTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly SoundManager _sound;
    private readonly AssetFiles _files;

    public SoundManagerTests()
    {
        _host.WriteGame();
        _host.Start();
        _files = new AssetFiles(_host);
        // The number given to Wav divided by 8000 is the length in seconds: 16000 gives 2 s, 800
        // gives 0.1 s.
        _files.BuiltIn("music/a.wav", AssetFiles.Wav(16000)); // 2 s
        _files.BuiltIn("music/b.wav", AssetFiles.Wav(16000));
        _files.BuiltIn("sfx/hit.wav", AssetFiles.Wav(800)); // 0.1 s
        _sound = LuaHelper.GetSoundManager()!;
    }

    public void Dispose() => _host.Dispose();

    private AudioSource Source => GameObject.Find("GameManager")!.GetComponent<AudioSource>()!;

    private GameObject? OneShot => GameObject.Find("One shot audio");

    [Fact]
    public void Switches_are_on_while_never_set_and_persist_in_the_settings_store_across_restarts()
    {
        Assert.True(_sound.CanPlayBackSound());
        Assert.True(_sound.CanPlaySoundEffect());

        _sound.SetCanPlayBackSound(false);
        _sound.SetCanPlayEffect(false);
        _host.Step(); // the store is written at the end of the frame
        _host.Folders.UseApp("--platform", "LinuxEditor", "--editor"); // a new process on the same folders

        // The default of 1 would come back for a missing key, so a 0 proves that the switch was
        // stored.
        Assert.Equal(0, PlayerPrefs.GetInt("Zelvaroth2_BackSound", 1));
        Assert.Equal(0, PlayerPrefs.GetInt("Zelvaroth2_SoundEffect", 1));
    }

    [Fact]
    public void A_track_asked_for_while_music_is_off_starts_looping_when_music_is_switched_on()
    {
        _sound.SetCanPlayBackSound(false);
        _sound.PlayBacksound("music/a.wav");
        Assert.False(Source.isPlaying);
        Assert.Null(Source.clip);

        // No track is named here, so the manager must have remembered the one asked for while
        // music was off.
        _sound.SetCanPlayBackSound(true);

        Assert.True(Source.isPlaying);
        Assert.True(Source.loop);
        Assert.Equal("a", Source.clip!.name);
    }

    [Fact]
    public void Switching_music_on_while_it_is_on_does_not_restart_the_track_and_off_stops_it()
    {
        _sound.PlayBacksound("music/a.wav");
        // Half a second at 60 frames a second, well inside the 2 s track, so a restart would put
        // the time back below the position read here.
        _host.Step(30);
        float position = Source.time;
        Assert.True(position > 0);

        _sound.SetCanPlayBackSound(true);
        Assert.True(Source.time >= position);

        _sound.SetCanPlayBackSound(false);
        Assert.False(Source.isPlaying);
        Assert.NotNull(Source.clip); // the clip stays assigned
    }

    [Fact]
    public void With_effects_off_nothing_plays_and_no_clip_is_even_looked_up()
    {
        _sound.SetCanPlayEffect(false);

        // This file does not exist, and looking it up would log a "play sound" line, so the
        // missing line proves that the switch is tested before the lookup. The third call passes a
        // loaded clip, which tests the switch in Play itself.
        _sound.PlayEffect("sfx/none.wav", Vector3.zero);
        _sound.PlayEffect("sfx/none.wav", 0.5f);
        _sound.Play(_sound.LoadAudioClip("sfx/hit.wav"), Vector3.zero);

        Assert.Null(OneShot);
        Assert.DoesNotContain(_host.Lines, l => l.StartsWith("play sound"));
    }

    [Fact]
    public void An_effect_at_a_position_plays_from_a_positional_object_that_goes_when_the_clip_ends()
    {
        _sound.PlayEffect("sfx/hit.wav", new Vector3(3, 0, 0));

        var shot = OneShot!;
        var source = shot.GetComponent<AudioSource>()!;
        Assert.Equal(new Vector3(3, 0, 0), shot.transform.position);
        Assert.Equal((1f, 1f, "hit"), (source.spatialBlend, source.volume, source.clip!.name));
        Assert.True(source.isPlaying);
        // Ten frames are about 0.17 s.
        _host.Step(10); // past the 0.1 s of the clip
        Assert.True(shot.IsDestroyed);
    }

    [Fact]
    public void A_scaled_effect_plays_once_over_the_music_without_replacing_it()
    {
        _sound.PlayBacksound("music/a.wav");
        _sound.PlayEffect("sfx/hit.wav", 0.5f);

        Assert.Equal("a", Source.clip!.name);
        Assert.True(Source.isPlaying);
        Assert.Null(OneShot);
    }

    [Fact]
    public void A_missing_effect_is_logged_and_plays_nothing()
    {
        _sound.PlayEffect("sfx/none.wav", Vector3.zero);
        _sound.PlayEffect("sfx/none.wav", 1f);

        // Both overloads log the miss. The comparison is exact, so the space at the end is part of
        // the message.
        Assert.Equal(2, _host.Lines.Count(l => l == "play sound sfx/none.wav null "));
        Assert.Null(OneShot);
    }

    [Fact]
    public void Clips_are_kept_once_found_and_looked_up_again_while_missing()
    {
        var clip = _sound.LoadAudioClip("sfx/hit.wav");
        // With the file gone and unused assets unloaded, the same clip can come back only if the
        // manager still holds it.
        File.Delete(_files.ResourcesFolder + "sfx/hit.wav");
        Resources.UnloadUnusedAssets();
        Assert.Same(clip, _sound.LoadAudioClip("sfx/hit.wav"));

        // A miss must not be remembered, or the file written next would stay unfound.
        Assert.Null(_sound.LoadAudioClip("sfx/late.wav"));
        _files.BuiltIn("sfx/late.wav", AssetFiles.Wav());
        Assert.NotNull(_sound.LoadAudioClip("sfx/late.wav"));
    }

    [Fact]
    public void Scripts_switch_music_off_and_read_the_switch()
    {
        // The effect comes after music is switched off and still gets its object, so the two
        // switches are independent. The colon passes the manager as self, and tostring is needed
        // because Lua cannot join a boolean to a string.
        _host.Lua.lua!.DoString("""
            local sound = Brisendal.LuaHelper.GetSoundManager()
            sound:PlayBacksound("music/b.wav")
            sound:SetCanPlayBackSound(false)
            print("music " .. tostring(sound:CanPlayBackSound()))
            sound:PlayEffect("sfx/hit.wav", Vector3.New(1, 2, 0))
            """);

        Assert.Contains("music false", _host.Lines);
        Assert.False(Source.isPlaying);
        Assert.NotNull(OneShot);
    }
}
