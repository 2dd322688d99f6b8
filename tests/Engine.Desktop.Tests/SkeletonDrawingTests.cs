using Engine.Skeleton;
using Fixtures.Skeleton;

namespace Engine.Desktop.Tests;

/// <summary>
/// Scene skeletons drawn in a real window: the showcase skeleton (see <see cref="ShowcaseSkeleton"/>) at the world
/// origin, where one skeleton unit is one window pixel and skeleton (x, y) is window pixel (160 + x, 120 − y) from the top.
/// </summary>
public sealed class SkeletonDrawingTests
{
    private static SkeletonAnimation Showcase(string? animation)
    {
        var skeleton = new GameObject("showcase").AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = ShowcaseSkeleton.Asset();
        skeleton.AnimationName = animation;
        skeleton.loop = true;
        skeleton.Initialize(true);
        return skeleton;
    }

    [Theory]
    [InlineData(null, 0, 255, 0)]
    [InlineData("swap", 255, 0, 0)]
    public void Draw_order_keys_decide_which_of_two_overlapping_slots_is_seen(string? animation, byte r, byte g, byte b)
    {
        using var test = new TestHost();
        WorldScene.Camera();
        Showcase(animation);
        var shot = test.Capture();
        PixelAssert.Near(shot, 70, 120, 255, 0, 0);
        PixelAssert.Near(shot, 110, 120, 0, 255, 0);
        PixelAssert.Near(shot, 90, 120, r, g, b);
    }

    [Fact]
    public void A_bent_weighted_mesh_and_a_clipped_slot_draw_where_their_bones_put_them()
    {
        using var test = new TestHost();
        WorldScene.Camera();
        var showcase = Showcase(null);
        var straight = test.Capture();
        PixelAssert.Near(straight, 260, 120, 0, 0, 255);
        PixelAssert.Near(straight, 230, 90, 0, 0, 0);

        showcase.AnimationName = "bend";
        var bent = test.Capture();
        // The outer half of the limb stands up from (70, 0).
        PixelAssert.Near(bent, 260, 120, 0, 0, 0);
        PixelAssert.Near(bent, 230, 90, 0, 0, 255);
        PixelAssert.Near(bent, 200, 120, 0, 0, 255);
        // The green square round (0, -70) shows only its lower-left half.
        PixelAssert.Near(bent, 150, 200, 0, 255, 0);
        PixelAssert.Near(bent, 170, 180, 0, 0, 0);
        Assert.InRange(PixelAssert.CountNear(bent, 140, 170, 40, 40, (0, 255, 0)), 700, 900);
    }

    [Theory]
    [InlineData("normal", 255, 0, 0, 255)]
    [InlineData("additive", 255, 255, 0, 255)]
    [InlineData("multiply", 0, 0, 0, 0)]      // red times green, and times the black background beside it
    [InlineData("screen", 255, 255, 0, 255)]
    public void A_slot_blends_over_the_slot_below_as_its_blend_mode_says(string blend, byte r, byte g, byte b, byte aloneRed)
    {
        using var test = new TestHost();
        WorldScene.Camera();
        var json = $$"""
            { "skeleton": { "spine": "4.2.0" },
              "bones": [ { "name": "root" }, { "name": "over", "parent": "root", "x": 20 } ],
              "slots": [ { "name": "base", "bone": "root", "attachment": "green" }, { "name": "glow", "bone": "over", "attachment": "red", "blend": "{{blend}}" } ],
              "skins": [ { "name": "default", "attachments": {
                "base": { "green": { "width": 40, "height": 40 } }, "glow": { "red": { "width": 40, "height": 40 } } } } ] }
            """;
        var skeleton = new GameObject("glow").AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = ShowcaseSkeleton.Asset(json);
        skeleton.Initialize(true);
        var shot = test.Capture();
        PixelAssert.Near(shot, 150, 120, 0, 255, 0);
        // Green covers x 140..180 of the window, red 160..200.
        PixelAssert.Near(shot, 190, 120, aloneRed, 0, 0);
        PixelAssert.Near(shot, 170, 120, r, g, b);
    }

    [Theory]
    [InlineData("", 255, 0, 0)]
    [InlineData(", \"dark\": \"000000\"", 255, 0, 0)]
    [InlineData(", \"dark\": \"0000ff\"", 255, 0, 255)]   // red texels keep red; what they lack of blue comes from the dark colour
    [InlineData(", \"color\": \"00ff00ff\", \"dark\": \"0000ff\"", 0, 0, 255)]
    public void A_dark_colour_tints_what_the_texture_lacks(string colours, byte r, byte g, byte b)
    {
        using var test = new TestHost();
        WorldScene.Camera();
        var json = $$"""
            { "skeleton": { "spine": "4.2.0" },
              "bones": [ { "name": "root" } ],
              "slots": [ { "name": "s", "bone": "root", "attachment": "red"{{colours}} } ],
              "skins": [ { "name": "default", "attachments": { "s": { "red": { "width": 40, "height": 40 } } } } ] }
            """;
        var skeleton = new GameObject("tinted").AddComponent<SkeletonAnimation>();
        skeleton.skeletonDataAsset = ShowcaseSkeleton.Asset(json);
        skeleton.Initialize(true);
        var shot = test.Capture();
        PixelAssert.Near(shot, 160, 120, r, g, b);
    }
}
