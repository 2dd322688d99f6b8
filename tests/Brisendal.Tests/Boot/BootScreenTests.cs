/*
 * Boots a host scene from a small written game and steps it frame by frame to check which objects
 * survive a scene clearing, how FindChild resolves a path, and where getPrefabByName finds a
 * template. The main script prints a marker line, so a test can tell from the host's log whether
 * the game has been entered. Tests that need update mode set AppConst first and then call
 * BuildScene themselves, while the others go through Start. The prefab cache is static and
 * outlives a scene, so it is emptied after each test.
 */
using Engine;

namespace Brisendal.Tests.Boot;

/// <summary>The start of the boot: clearing the scene, the update screen template from the built-in resources.</summary>
public class BootScreenTests : IDisposable
{
    /// <summary>
    /// The nesting matters: the path debug/btnStart is looked up on the instantiated screen.
    /// </summary>
    private const string ScreenTemplate = """
        { "name": "update", "transform": { "type": "RectTransform" },
          "children": [ { "name": "TextTop", "transform": { "type": "RectTransform" } },
                        { "name": "debug", "transform": { "type": "RectTransform" },
                          "children": [ { "name": "btnStart", "transform": { "type": "RectTransform" } } ] } ] }
        """;

    private readonly HostFixture _host = new();

    public BootScreenTests()
    {
        _host.WriteGame("function Main() print('called Main') end");
    }

    public void Dispose()
    {
        // A template left in this static cache would be found by a later test that expects the
        // lookup to give null.
        KorvaleUtils.gameItemsCache.Clear();
        _host.Dispose();
    }

    [Fact]
    public void Clearing_the_scene_keeps_the_fixed_names_and_the_hidden_objects()
    {
        _host.Start();
        var canvas = GameObject.Find("Canvas")!;
        var guiCamera = new GameObject("GuiCamera");
        // A kept name counts at any depth tried here: this camera sits below the canvas, and the
        // one further down sits below GameManager, where its sibling Extra is removed.
        guiCamera.transform.SetParent(canvas.transform, false);
        var panel = new GameObject("Panel");
        panel.transform.SetParent(canvas.transform, false);
        var hidden = new GameObject("Hidden") { hideFlags = HideFlags.HideInHierarchy };
        // Also hidden, but by another flag value, and removed all the same; HideInHierarchy alone
        // is what spares the object above.
        var hiddenAndUnsaved = new GameObject("Unsaved") { hideFlags = HideFlags.HideAndDontSave };
        var deepCamera = new GameObject("Camera");
        deepCamera.transform.SetParent(GameObject.Find("GameManager")!.transform, false);
        var childOfHost = new GameObject("Extra");
        childOfHost.transform.SetParent(GameObject.Find("GameManager")!.transform, false);

        KorvaleBehaviour.RemoveAllGameObject();
        // One frame passes before the checks, so removals that wait for the end of the frame are
        // counted too.
        _host.Step();

        Assert.False(canvas.IsDestroyed || guiCamera.IsDestroyed || hidden.IsDestroyed || deepCamera.IsDestroyed);
        Assert.True(panel.IsDestroyed && hiddenAndUnsaved.IsDestroyed && childOfHost.IsDestroyed);
        Assert.NotNull(GameObject.Find("EventSystem"));
        Assert.NotNull(GameObject.Find("GameManager"));
    }

    [Fact]
    public void FindChild_follows_a_path_and_logs_a_miss()
    {
        _host.Start();
        var root = new GameObject("root");
        var child = new GameObject("a");
        child.transform.SetParent(root.transform, false);
        new GameObject("b").transform.SetParent(child.transform, false);

        Assert.Equal("b", KorvaleBehaviour.FindChild(root, "a/b")!.name);
        // A path that breaks off part way gives null and a log line instead of an exception; the
        // doubled space in the expected line is part of the text.
        Assert.Null(KorvaleBehaviour.FindChild(root, "a/c"));
        Assert.Contains("FindChild a/c  error", _host.Lines);
    }

    [Fact]
    public void Without_a_screen_template_the_game_starts_a_second_later()
    {
        _host.Folders.HostResources = _host.Folders.Root + "/no-host-resources"; // an install that lost them
        _host.Folders.UseApp("--platform", "LinuxEditor", "--editor");
        AppConst.UpdateMode = true;
        Brisendal.App.GameHost.BuildScene();

        _host.Step(60); // the first frame and one second less a frame
        Assert.DoesNotContain("called Main", _host.Lines);
        // The wait is over after 1 + 60 = 61 frames, and 60 + 2 = 62 is just past it.
        _host.Step(2);

        Assert.Contains("createPerfab null update/update.prefab", _host.Lines);
        Assert.Contains("called Main", _host.Lines);
        Assert.Null(GameObject.Find("GameManager")!.GetComponent<UpdateManager>()); // destroyed after entering
    }

    [Fact]
    public void The_screen_template_comes_from_the_built_in_resources_even_with_must_bundle_on()
    {
        _host.Folders.Write("Data/Resources/update/update.prefab", ScreenTemplate);
        AppConst.MustBundleMode = true;
        AppConst.UpdateMode = true;
        Brisendal.App.GameHost.BuildScene();
        _host.Step();

        var screen = GameObject.Find("Canvas")!.transform.Find("update(Clone)") ?? GameObject.Find("Canvas")!.transform.GetChild(0);
        Assert.NotNull(KorvaleBehaviour.FindChild(screen.gameObject, "debug/btnStart"));
        // Asking again must return the cached object itself, not a second load of the same file.
        Assert.Same(KorvaleUtils.getPrefabByName("update/update.prefab", true), KorvaleUtils.gameItemsCache["update/update.prefab"]);
        // entering the game clears the canvas, and so the screen
        _host.Step(62);
        Assert.Contains("called Main", _host.Lines);
        Assert.True(screen.IsDestroyed);
    }

    [Fact]
    public void With_must_bundle_on_a_template_is_not_taken_from_the_built_in_resources()
    {
        // The boot runs before must-bundle is switched on, so only the lookups below are affected
        // by it.
        _host.Start();
        _host.Folders.Write("Data/Resources/ui/panel.prefab", ScreenTemplate);
        AppConst.MustBundleMode = true;

        // The order of these three calls is the test: the refused lookup must come first, because
        // the allowed one fills the cache and from then on the refused form succeeds as well.
        Assert.Null(KorvaleUtils.getPrefabByName("ui/panel.prefab", false));
        Assert.NotNull(KorvaleUtils.getPrefabByName("ui/panel.prefab", true));
        Assert.NotNull(KorvaleUtils.getPrefabByName("ui/panel.prefab", false)); // now cached
    }
}
