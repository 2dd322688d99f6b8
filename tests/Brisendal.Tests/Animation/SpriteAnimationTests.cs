/*
 * Plays numbered image files as a sprite animation in a started host and checks loading, timing,
 * repetition and the logged failures. A test writes frames with Frames, builds an object from a
 * template with Animated, and then either steps the host itself or lets Shown record which frames
 * appear. The files must exist before Animated runs, because the textures are expected to be there
 * as soon as the object is created.
 */
using Brisendal.Tests.Assets;
using Engine;

namespace Brisendal.Tests.Animation;

public class SpriteAnimationTests : IDisposable
{
    private readonly AssetGame _game = new();
    private HostFixture Host => _game.Host;
    private AssetFiles Files => _game.Files;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Numbers start at 1 and have four digits, so the prefix "a/b_" gives a/b_0001.png,
    /// a/b_0002.png and so on. Each file gets its own seed to make the pictures differ.
    /// </summary>
    private void Frames(string prefix, int count)
    {
        for (int i = 1; i <= count; i++) Files.BuiltIn($"{prefix}{i:D4}.png", AssetFiles.Png(2, 2, seed: i));
    }

    /// <summary>An instance of a template holding the animation with these settings.</summary>
    private GameObject Animated(string prefix, int fps, int times, bool renderer = true)
    {
        // In a string with two dollar signs only double braces insert a value, so the single
        // braces of the JSON need no escaping.
        string components = (renderer ? """{ "type": "SpriteRenderer" }, """ : "")
            + $$"""{ "type": "SpriteAnimation", "param_path": "{{prefix}}", "param_fps": {{fps}}, "param_times": {{times}} }""";
        Files.BuiltIn("fx/anim.prefab", $$"""{ "name": "Anim", "components": [ {{components}} ] }""");
        // Each call writes the same template path, and a cached template would bring back the
        // settings of an earlier call.
        KorvaleUtils.clearCache();
        return KorvaleBehaviour.CreatePerfab("fx/anim.prefab")!;
    }

    /// <summary>The frame numbers shown over <paramref name="seconds"/>, one entry per change.</summary>
    private List<int> Shown(GameObject go, SpriteAnimation animation, float seconds)
    {
        var renderer = go.GetComponent<SpriteRenderer>()!;
        var shown = new List<int>();
        // The sprite is read before the step, so the frame shown at time zero is recorded too.
        // Repeats in a row are merged, and a texture outside the list would appear as 0.
        for (float t = 0; t < seconds; t += HostFixture.FrameTime)
        {
            int frame = animation.textures.IndexOf(renderer.sprite!.texture) + 1;
            if (shown.Count == 0 || shown[^1] != frame) shown.Add(frame);
            Host.Step();
        }
        return shown;
    }

    [Fact]
    public void Frames_load_up_to_the_first_missing_one_and_play_in_order_at_the_frame_rate()
    {
        Frames("a/b_", 3);
        // At 10 frames a second, two passes of 3 frames take 0.6 s, so the one second recorded
        // below includes the rest at the end.
        var go = Animated("a/b_", 10, 1);
        var animation = go.GetComponent<SpriteAnimation>()!;

        Assert.Equal(3, animation.textures.Count);
        Assert.Equal([1, 2, 3, 1, 2, 3], Shown(go, animation, 1f)); // a repeat setting of 1 plays two passes, then rests
        Assert.Same(animation.textures[2], go.GetComponent<SpriteRenderer>()!.sprite!.texture); // the last frame stays
    }

    [Fact]
    public void Each_frame_shows_for_one_frame_period()
    {
        Frames("a/b_", 2);
        var go = Animated("a/b_", 4, -1);
        var renderer = go.GetComponent<SpriteRenderer>()!;
        var first = renderer.sprite;

        // At 4 frames a second a picture lasts 0.25 s. 14 steps stay just below that, and 16 steps
        // reach about 0.27 s.
        Host.Step(14); // 0.23 s
        Assert.Same(first, renderer.sprite);
        Host.Step(2);
        Assert.NotSame(first, renderer.sprite);
    }

    [Fact]
    public void A_negative_repeat_setting_plays_without_end()
    {
        Frames("a/b_", 2);
        var go = Animated("a/b_", 20, -1);

        // At 20 frames a second a picture lasts 0.05 s, so half a second shows ten of them, five
        // passes of two.
        Assert.Equal([1, 2, 1, 2, 1, 2, 1, 2, 1, 2], Shown(go, go.GetComponent<SpriteAnimation>()!, 0.5f));
    }

    [Fact]
    public void All_99_frames_load()
    {
        // One file more than can be loaded: the hundredth exists, so loading stops at the limit
        // and not at a gap.
        Frames("fx/boom_", 100);
        var go = Animated("fx/boom_", 30, 1);

        Assert.Equal(99, go.GetComponent<SpriteAnimation>()!.textures.Count);
    }

    [Fact]
    public void Without_a_first_frame_nothing_plays_and_the_prefix_is_logged()
    {
        var go = Animated("a/none_", 10, 1);

        Assert.Null(go.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Contains("playAnimaTion a/none_ null", Host.Lines);
    }

    [Fact]
    public void Without_a_sprite_renderer_the_fixed_text_is_logged()
    {
        Frames("a/b_", 1);
        // The textures exist, so the missing renderer is the sole cause of the log line.
        Animated("a/b_", 10, 1, renderer: false);

        Assert.Contains(SpriteAnimation.NoRendererLog, Host.Lines);
        Assert.StartsWith("playAnimaTion error SpriteRenderer ", SpriteAnimation.NoRendererLog);
    }

    [Fact]
    public void A_repeat_setting_of_0_or_no_prefix_disables_the_animation()
    {
        Frames("a/b_", 1);
        var off = Animated("a/b_", 10, 0);
        var unset = new GameObject("plain");
        unset.AddComponent<SpriteRenderer>();
        unset.AddComponent<SpriteAnimation>();

        Assert.Empty(off.GetComponent<SpriteAnimation>()!.textures);
        Assert.Null(off.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Empty(unset.GetComponent<SpriteAnimation>()!.textures);
        // A disabled animation is silent, unlike one whose first frame is missing.
        Assert.DoesNotContain(Host.Lines, l => l.StartsWith("playAnimaTion"));
    }
}
