/*
 * Checks the KorvaleBehaviour calls that build objects from templates, shift sprite orders, add
 * text labels and drive Spine skeletons. Assets come either from built-in resources, which answer
 * within the call, or from bundles, which need the host to be stepped. The skeleton tests run on a
 * UI object with a SkeletonGraphic, a scene object with a SkeletonAnimation, or both in turn.
 * Since these calls report many problems by logging and not by throwing, the log is often the
 * result under test.
 */
using Engine;
using Engine.Skeleton;
using Engine.UI;

namespace Brisendal.Tests.Assets;

public class TemplateAndSkeletonTests : IDisposable
{
    /// <summary>
    /// The scale of 3 is there to be overridden: an instance that merely copied its template would
    /// fail the unit scale check.
    /// </summary>
    private const string PanelTemplate = """{ "name": "Panel", "transform": { "localScale": [3, 3, 1] } }""";

    private readonly AssetGame _game = new();
    private HostFixture Host => _game.Host;
    private AssetFiles Files => _game.Files;

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Evaluated anew on each use, so it includes what was logged since the last look.
    /// </summary>
    private IEnumerable<string> Info => Host.Logs.Where(l => l.Type == LogType.Log).Select(l => l.Text);
    private IEnumerable<string> Errors => Host.Logs.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    [Fact]
    public void A_template_instance_sits_at_the_root_with_unit_scale_and_a_missing_one_is_logged()
    {
        Files.BuiltIn("ui/panel.prefab", PanelTemplate);

        var panel = KorvaleBehaviour.CreatePerfab("ui/panel.prefab")!;
        Assert.Null(panel.transform.parent);
        Assert.Equal(Vector3.one, panel.transform.localScale);

        Assert.Null(KorvaleBehaviour.CreatePerfab("ui/none.prefab"));
        Assert.Contains("createPerfab null ui/none.prefab", Info);
    }

    [Fact]
    public void An_asynchronous_template_comes_before_returning_from_built_ins_and_later_from_bundles()
    {
        Files.BuiltIn("ui/panel.prefab", PanelTemplate);
        // For a built-in template the callback runs inside the call, so script code after the call
        // already finds its effects. The two printed lines record that order.
        Host.Lua.lua!.DoString("""
            Brisendal.KorvaleBehaviour.CreatePerfabAsync("ui/panel.prefab", function(go) print("got " .. go.name) end)
            print("returned")
            """);
        Assert.Equal(["got Panel(Clone)", "returned"], Host.Lines.Where(l => l is "returned" || l.StartsWith("got ")));

        AppConst.MustBundleMode = true;
        Files.Bundle("ui", ("ui/panel.prefab", "GameObject", System.Text.Encoding.UTF8.GetBytes(PanelTemplate)));
        // arrived is global so that the later chunks can read it. Both requests share one counter,
        // so a call for the missing template would make it 2.
        Host.Lua.lua!.DoString("""
            arrived = 0
            local function count(go) arrived = arrived + 1 end
            Brisendal.KorvaleBehaviour.CreatePerfabAsync("ui/panel.prefab", count)
            Brisendal.KorvaleBehaviour.CreatePerfabAsync("ui/none.prefab", count) -- the bundle lacks it: no call
            """);
        Assert.Equal(0.0, Host.Lua.lua!.DoString("return arrived")[0]);
        Host.Step(5);
        Assert.Equal(1.0, Host.Lua.lua!.DoString("return arrived")[0]);
    }

    public static TheoryData<int[], int, int[]> Orders => new()
    {
        // sorting orders of the tree, order asked for, orders afterwards
        { [5, 7, 10], 100, [100, 102, 105] },
        { [-3, 0], 10, [10, 13] },
        { [4], 4, [4] },
        { [], 100, [] },
    };

    [Theory, MemberData(nameof(Orders))]
    public void SetSpriteOrder_moves_the_lowest_order_to_the_given_one_keeping_distances(int[] before, int order, int[] after)
    {
        var root = new GameObject("root");
        var parent = root;
        var renderers = new List<SpriteRenderer>();
        foreach (int sortingOrder in before)
        {
            // Each child hangs below the one before it, so the orders lie at growing depth and a
            // search of direct children alone would miss them.
            var child = new GameObject("child");
            child.transform.SetParent(parent.transform, false);
            var renderer = child.AddComponent<SpriteRenderer>();
            renderer.sortingOrder = sortingOrder;
            renderers.Add(renderer);
            parent = child;
        }

        KorvaleBehaviour.SetSpriteOrder(root, order);

        Assert.Equal(after, renderers.Select(r => r.sortingOrder));
    }

    [Fact]
    public void SetSpriteOrder_counts_the_object_itself_and_leaves_inactive_descendants()
    {
        var root = new GameObject("root");
        root.AddComponent<SpriteRenderer>().sortingOrder = 3;
        var hidden = new GameObject("hidden");
        hidden.transform.SetParent(root.transform, false);
        hidden.AddComponent<SpriteRenderer>().sortingOrder = 1;
        hidden.SetActive(false);

        KorvaleBehaviour.SetSpriteOrder(root, 50);

        // Were the hidden order of 1 counted as the lowest, the offset would be 49 and the root
        // would end at 52.
        Assert.Equal(50, root.GetComponent<SpriteRenderer>()!.sortingOrder);
        Assert.Equal(1, hidden.GetComponent<SpriteRenderer>()!.sortingOrder);
    }

    [Fact]
    public void A_text_label_is_a_centred_child_flattened_to_zero_depth()
    {
        var parent = new GameObject("hero");
        parent.transform.position = new Vector3(2, 3, 0);

        var label = KorvaleBehaviour.CreateTextMeshOnParentGameObject(parent, "Lv 3");

        var text = label.GetComponent<TextMesh>()!;
        Assert.Same(parent.transform, label.transform.parent);
        Assert.Equal(new Vector3(0.2f, 0.2f, 0), label.transform.localScale);
        // The label is made at the world origin and keeps that place when attached, so relative to
        // the parent it lies at (-2, -3, 0).
        Assert.Equal(Vector3.zero, label.transform.position); // its world position was kept
        Assert.Equal(("Lv 3", TextAnchor.MiddleCenter, 30), (text.text, text.anchor, text.fontSize));
    }

    private static GameObject UiSkeleton()
    {
        var canvas = new GameObject("Canvas", typeof(RectTransform)).AddComponent<Canvas>();
        var go = new GameObject("hero", typeof(RectTransform));
        go.transform.SetParent(canvas.transform, false);
        go.AddComponent<SkeletonGraphic>();
        return go;
    }

    private static GameObject SceneSkeleton()
    {
        var go = new GameObject("hero");
        go.AddComponent<SkeletonAnimation>();
        return go;
    }

    /// <summary>
    /// Gives the entry on track 0, or null when nothing plays. A UI object must have its skeleton
    /// set up first, because without an animation state the lookup goes on to a SkeletonAnimation
    /// that such an object lacks.
    /// </summary>
    private static TrackEntry? Playing(GameObject go) =>
        (go.GetComponent<SkeletonGraphic>()?.AnimationState ?? go.GetComponent<SkeletonAnimation>()!.AnimationState)?.GetCurrent(0);

    /// <summary>A UI or scene skeleton set up from the built-in data "spine/hero", starting <paramref name="start"/> looping.</summary>
    private GameObject Hero(bool ui, string start = "swing")
    {
        SkeletonFiles.WriteBuiltIn(Files, "spine/hero");
        var go = ui ? UiSkeleton() : SceneSkeleton();
        // An empty start sets the skeleton up with no animation playing, and looping is then off
        // too.
        KorvaleBehaviour.SetGameObjectSpineSkeleton(go, "spine/hero.asset", start, start.Length > 0, 1f);
        return go;
    }

    [Fact]
    public void Built_in_skeleton_data_sets_up_a_UI_skeleton_at_once_with_the_shipped_material()
    {
        // Makes the shipped built-in files available, among them the material compared below.
        Files.ShipBuiltIns();
        SkeletonFiles.WriteBuiltIn(Files, "spine/hero");
        var go = UiSkeleton();

        KorvaleBehaviour.SetGameObjectSpineSkeleton(go, "spine/hero.asset", "swing", true, 2f);

        var graphic = go.GetComponent<SkeletonGraphic>()!;
        Assert.True(graphic.IsValid);
        Assert.Equal(("swing", true), (Playing(go)!.Animation.Name, Playing(go)!.Loop));
        Assert.Equal(2f, graphic.timeScale);
        Assert.Same(Resources.Load<Material>(KorvaleBehaviour.SkeletonGraphicMaterial), graphic.material);
        // Needed beside the comparison above, which would also hold if both sides were null.
        Assert.NotNull(graphic.material);
        Assert.True(graphic.enabled);
    }

    [Fact]
    public void Bundled_skeleton_data_sets_up_a_scene_skeleton_in_a_later_frame()
    {
        AppConst.MustBundleMode = true;
        SkeletonFiles.WriteBundle(Files, "spine", "spine/hero.asset");
        var go = SceneSkeleton();

        KorvaleBehaviour.SetGameObjectSpineSkeleton(go, "spine/hero.asset", "wave", false, 1f);
        // The call returns before the bundle is loaded, so the component has no usable skeleton
        // yet.
        Assert.False(go.GetComponent<SkeletonAnimation>()!.valid);
        Host.Step(5);

        var animation = go.GetComponent<SkeletonAnimation>()!;
        Assert.True(animation.valid);
        Assert.Equal(("wave", false), (Playing(go)!.Animation.Name, Playing(go)!.Loop));
    }

    [Fact]
    public void An_unknown_start_animation_is_logged_and_the_scene_skeleton_still_gets_its_loop_and_time_scale()
    {
        SkeletonFiles.WriteBuiltIn(Files, "spine/hero");
        var go = SceneSkeleton();

        KorvaleBehaviour.SetGameObjectSpineSkeleton(go, "spine/hero.asset", "fly", true, 2f);

        var animation = go.GetComponent<SkeletonAnimation>()!;
        // The failure goes to the plain log, not to the errors, and does not stop the setup: loop
        // and time scale are still taken over.
        Assert.Contains(Info, line => line.StartsWith("SetGameObjectSpineSkeleton  ") && line.Contains("fly"));
        Assert.True(animation.valid);
        Assert.Equal((true, 2f), (animation.loop, animation.timeScale));
        Assert.Null(Playing(go));
    }

    [Fact]
    public void Skeleton_operations_on_an_object_without_skeleton_log_and_return()
    {
        // The object has neither skeleton component, and no skeleton data is written in this test
        // either.
        var go = new GameObject("plain");

        KorvaleBehaviour.SetGameObjectSpineSkeleton(go, "spine/hero.asset", "swing", true, 1f);
        KorvaleBehaviour.SetSpineSkeletonAnimation(go, "swing", true);
        KorvaleBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(go, "swing", "wave", true);
        KorvaleBehaviour.SetSpineSkeletonSkin(go, "gloves");

        // One line per call, in call order. The second and third calls share the same text; only
        // the last four lines count, since starting the host may log as well.
        Assert.Equal(["CreateSpineUiSkeleton get null spine/hero.asset", "SetSpineUiSkeletonAnimation SkeletonGraphic is null",
            "SetSpineUiSkeletonAnimation SkeletonGraphic is null", "SetSpineSkeletonSkin  is null"], Info.TakeLast(4));
    }

    [Fact]
    public void A_scene_skeleton_plays_the_animation_and_still_writes_the_UI_log()
    {
        var go = Hero(ui: false);

        KorvaleBehaviour.SetSpineSkeletonAnimation(go, "wave", true);

        Assert.Equal("wave", Playing(go)!.Animation.Name);
        // The line is written even though the animation was found and plays, so it is no sign of
        // failure for a scene skeleton.
        Assert.Equal("SetSpineUiSkeletonAnimation SkeletonGraphic is null", Info.Last());
    }

    [Fact]
    public void An_unknown_animation_is_logged_as_a_spine_error_and_never_raised()
    {
        var go = Hero(ui: true);

        KorvaleBehaviour.SetSpineSkeletonAnimation(go, "fly", true);

        Assert.StartsWith("spine ", Errors.Last());
        Assert.Contains("fly", Errors.Last());
        // This object does have a SkeletonGraphic, yet the line appears after the failed switch
        // too; the cause stands in the error line.
        Assert.Equal("SetSpineUiSkeletonAnimation SkeletonGraphic is null", Info.Last());
        // The failed switch leaves the running animation alone.
        Assert.Equal("swing", Playing(go)!.Animation.Name);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_animation_plays_once_then_the_follow_up_and_a_repeat_call_changes_nothing(bool ui)
    {
        var go = Hero(ui, start: "");
        Assert.Null(Playing(go)); // nothing plays: counts as not playing the first one

        KorvaleBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(go, "swing", "wave", true);
        var first = Playing(go)!;
        Assert.Equal(("swing", false), (first.Animation.Name, first.Loop));
        // 30 frames stay inside the 1 s of "swing", so it is still current when the call is
        // repeated.
        Host.Step(30);
        // "hold" does not exist in the skeleton. The call returns early because "swing" is already
        // playing, so the name is not looked up and the queued "wave" stays.
        KorvaleBehaviour.SetSpineSkeletonAnimationWithEndingAnimation(go, "swing", "hold", false);
        Assert.Same(first, Playing(go));

        Host.Step(40); // past the 1 s of "swing"
        Assert.Equal(("wave", true), (Playing(go)!.Animation.Name, Playing(go)!.Loop));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_skin_switches_by_name_and_an_unknown_one_leaves_the_current_skin(bool ui)
    {
        var go = Hero(ui);
        // Reads whichever of the two components the object has, so one test body serves both
        // kinds.
        Skeleton Skeleton() => go.GetComponent<SkeletonGraphic>()?.Skeleton ?? go.GetComponent<SkeletonAnimation>()!.Skeleton!;

        KorvaleBehaviour.SetSpineSkeletonSkin(go, "gloves");
        Assert.Equal("gloves", Skeleton().Skin!.Name);

        // Asked for while "gloves" is worn, so falling back to the default skin would be noticed.
        KorvaleBehaviour.SetSpineSkeletonSkin(go, "armour");
        Assert.Equal("gloves", Skeleton().Skin!.Name);
        Assert.Equal("SetSpineUiSkeletonSkin armour is not found", Info.Last());
    }
}
