/*
 * Tests how a canvas group's settings reach the widgets nested below it: whether they are hit,
 * whether they take clicks and how opaque they are drawn. Each test case gets its own scene,
 * builds a small hierarchy, runs a frame and then checks click counts, raycast results or draw
 * items.
 */
using Engine.UI;

namespace Engine.Tests.UI;

public sealed class CanvasGroupTests : IDisposable
{
    private readonly UiScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    private readonly Dictionary<string, int> _clicks = [];

    /// <summary>
    /// Counts the button's clicks under its name, so names must differ within a test: a second
    /// button of the same name would reset the count and share it.
    /// </summary>
    private void ButtonAt(string name, Transform parent)
    {
        var button = _scene.AddImage(name, parent, new Vector2(200, 100)).gameObject.AddComponent<Button>();
        _clicks[name] = 0;
        button.onClick.AddListener(() => _clicks[name]++);
    }

    private int Clicks(string name) => _clicks[name];

    [Theory]
    [InlineData(true, true, "front")]
    [InlineData(false, true, "back")]   // the front lets the pointer through to what lies behind
    [InlineData(true, false, "")]       // the front catches the pointer but is not interactable
    public void A_group_decides_whether_the_widgets_below_it_catch_and_take_clicks(bool blocksRaycasts, bool interactable, string clicked)
    {
        ButtonAt("back", _scene.canvas.transform);
        var panel = _scene.AddStretched("panel", _scene.canvas.transform);
        var group = panel.gameObject.AddComponent<CanvasGroup>();
        group.blocksRaycasts = blocksRaycasts;
        group.interactable = interactable;
        // A level without a group of its own, so the settings must reach the button through more
        // than its direct parent.
        var inner = _scene.AddStretched("inner", panel);
        ButtonAt("front", inner);
        _scene.Frame();

        _scene.Click(new Vector2(400, 300));
        Assert.Equal(clicked == "front" ? 1 : 0, Clicks("front"));
        Assert.Equal(clicked == "back" ? 1 : 0, Clicks("back"));
        // A front that is not interactable is still the topmost hit, so its click is lost and does
        // not fall through to the back.
        Assert.Equal(blocksRaycasts ? "front" : "back", _scene.RaycastNames(new Vector2(400, 300))[0]);
    }

    [Theory]
    [InlineData(false, 0.25f)]
    [InlineData(true, 0.5f)]
    public void Nested_groups_multiply_their_alphas_unless_one_ignores_its_parents(bool ignoreParents, float alpha)
    {
        var outer = _scene.AddStretched("outer", _scene.canvas.transform);
        outer.gameObject.AddComponent<CanvasGroup>().alpha = 0.5f;
        var inner = _scene.AddStretched("inner", outer);
        var group = inner.gameObject.AddComponent<CanvasGroup>();
        group.alpha = 0.5f;
        group.ignoreParentGroups = ignoreParents;
        // The picture is opaque, so the drawn alpha comes from the groups alone: 0.5 x 0.5 = 0.25,
        // or 0.5 when the outer group is ignored.
        _scene.AddImage("picture", inner, new Vector2(10, 10)).color = new Color(1, 1, 1, 1);
        _scene.Frame();
        Assert.Equal(alpha, Assert.Single(_scene.DrawnItems().OfType<UIImageItem>()).color.a, 4);

        outer.GetComponent<CanvasGroup>()!.alpha = 0;
        _scene.Frame();
        // At a combined alpha of zero the item is left out of the list; the group that ignores its
        // parents still draws at 0.5.
        Assert.Equal(!ignoreParents, !_scene.DrawnItems().OfType<UIImageItem>().Any());
    }
}
