/*
 * Drives a SkeletonGraphic on an 800 by 600 canvas scene and compares the drawn mesh items with
 * corners worked out by hand. Graphic places a 100 by 100 rect under the canvas and adds the
 * component without data, so a test chooses its own setup order. xUnit makes a new instance of the
 * class for each test, so each has its own scene, released in Dispose.
 */
namespace Engine.Tests.Skeleton;

using Engine.Skeleton;
using Engine.Tests.Assets;
using Engine.Tests.UI;

public class SkeletonGraphicTests : IDisposable
{
    private readonly UiScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    private static SkeletonDataAsset Asset() => new()
    {
        name = "hero",
        skeletonJSON = new TextAsset(SkeletonFixtures.TwoBones),
        atlasText = new TextAsset(ResourcesTests.HeroAtlas),
        scale = 0.01f,
    };

    private SkeletonGraphic Graphic()
    {
        var rect = _scene.AddRect("hero", _scene.canvas.transform);
        rect.sizeDelta = new Vector2(100, 100);
        return rect.gameObject.AddComponent<SkeletonGraphic>();
    }

    /// <summary>
    /// Flattens points to x, y pairs rounded to two decimals, because comparing arrays exactly
    /// would fail on float noise.
    /// </summary>
    private static float[] Rounded(IEnumerable<Vector2> points) => points.SelectMany(p => new[] { MathF.Round(p.x, 2), MathF.Round(p.y, 2) }).ToArray();

    [Fact]
    public void Set_up_in_the_documented_order_it_draws_its_regions_around_the_pivot_and_plays()
    {
        var graphic = Graphic();
        graphic.Clear();
        graphic.skeletonDataAsset = Asset();
        graphic.startingAnimation = "swing";
        graphic.startingLoop = false;
        graphic.timeScale = 2f;
        graphic.material = new Material(Shader.Find("Skeleton/Graphic")!);
        // The graphic's settings are in place before this call, which reads the starting
        // animation. The zero-time calls that follow must not advance the track.
        graphic.Initialize(false);
        graphic.Update(0);
        graphic.AnimationState!.Update(0);
        graphic.LateUpdateSkeleton();
        graphic.UpdateMesh();
        graphic.Skeleton!.UpdateWorldTransform();
        graphic.enabled = false;
        graphic.enabled = true;
        var completed = 0;
        // Subscribed before the first frame, so a completion at any later point is counted, and a
        // repeated one would show as 2.
        graphic.AnimationState.GetCurrent(0)!.Complete += _ => completed++;

        _scene.Frame();
        var quad = Assert.Single(_scene.DrawnItems().OfType<UIMeshItem>());
        Assert.Same(graphic.material, quad.material);
        // Two triangles share the diagonal from corner 0 to corner 2.
        Assert.Equal([0, 1, 2, 2, 3, 0], quad.triangles);
        // The root turned 2 x 1/60 of 90 degrees; the fist (4 x 2 pixels) sits 10 pixels out along the arm.
        float turn = 90f / 30f * MathF.PI / 180f;
        // The canvas centre is (400, 300). The arm is 10 pixels out although the asset's scale is
        // 0.01, so drawing has to bring skeleton units back to pixels.
        var centre = new Vector2(400 + 10 * MathF.Cos(turn), 300 + 10 * MathF.Sin(turn));
        Assert.Equal(centre.x, quad.vertices.Average(v => v.x), 2);
        Assert.Equal(centre.y, quad.vertices.Average(v => v.y), 2);

        // With the first frame this makes 31 frames at double speed, about 1.03 s, just past the
        // one-second animation, which stops at its end because it does not loop.
        _scene.Frames(30);
        Assert.Equal(1, completed);
        var last = Assert.Single(_scene.DrawnItems().OfType<UIMeshItem>());
        // Done: the arm stands straight up from the pivot, the fist turned 45 degrees around (400, 310).
        float h = MathF.Sqrt(0.5f);
        // Turns a corner by 45 degrees, where sine and cosine are both h: the root's 90 plus the
        // arm's -45.
        Vector2 Corner(float x, float y) => new(400 + (x - y) * h, 310 + (x + y) * h);
        Assert.Equal(Rounded([Corner(-2, -1), Corner(-2, 1), Corner(2, 1), Corner(2, -1)]), Rounded(last.vertices));
    }

    [Fact]
    public void Initialising_again_needs_overwrite_and_an_unknown_starting_animation_is_named()
    {
        var graphic = Graphic();
        graphic.skeletonDataAsset = Asset();
        graphic.Initialize(false);
        var skeleton = graphic.Skeleton;
        graphic.Initialize(false);
        Assert.Same(skeleton, graphic.Skeleton);
        graphic.Initialize(true);
        Assert.NotSame(skeleton, graphic.Skeleton);

        graphic.startingAnimation = "jump";
        Assert.Contains("jump", Assert.Throws<ArgumentException>(() => graphic.Initialize(true)).Message);
    }
}
