/*
 * Checks the static scene helpers of KorvaleBehaviour: line angles, sorting orders, child lookup,
 * clearing and replacing objects, sizing, and conversion between sprites and images. The tests
 * build their objects in the engine that UiStage makes current, call a helper, then compare the
 * objects or the recorded log. A destroyed GameObject is gone only once a frame has ended, so
 * tests that expect one to be gone step the stage first. The canvas is unscaled on a 1000 x 600
 * screen with its centre at (500, 300), and expected world positions of UI objects are counted
 * from there.
 */
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Scene;

public sealed class SceneHelperTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so no engine, canvas or log is
    /// carried from one case to the next.
    /// </summary>
    private readonly UiStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The expected values match an angle converted with 3.14 for pi: 45 * pi / 3.14 = 45.0228. The
    /// other quadrants are built from that value, as in 180 - 45.0228 = 134.9772 and 360 - 45.0228
    /// = 314.9772. A horizontal line gives 0 in both directions, so (-1, 0) is 0 and not 180. The
    /// last row shows that only the difference between the points counts. Computing with an exact
    /// pi would break these rows.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1, 1, 45.0228271484375)]
    [InlineData(0, 0, -1, 1, 134.9771728515625)]
    [InlineData(0, 0, -1, -1, 225.0228271484375)]
    [InlineData(0, 0, 1, -1, 314.9771728515625)]
    [InlineData(0, 0, 0, 1, 90.045654296875)]
    [InlineData(0, 0, 0, -1, 269.954345703125)]
    [InlineData(0, 0, 2, 1, 26.578521728515625)]
    [InlineData(0, 0, 1, 0, 0.0)]
    [InlineData(0, 0, -1, 0, 0.0)]
    [InlineData(3, 4, 4, 5, 45.0228271484375)]
    public void The_degree_of_a_line_keeps_the_old_formula_exactly(float x1, float y1, float x2, float y2, double expected)
    {
        Assert.Equal(expected, (double)KorvaleBehaviour.getDegreeByLine(x1, y1, x2, y2));
    }

    /// <summary>
    /// A line without length has no direction. The helper answers NaN instead of throwing, so
    /// callers have to test for it, and a comparison with == does not find it.
    /// </summary>
    [Fact]
    public void The_degree_between_equal_points_is_not_a_number()
    {
        Assert.True(float.IsNaN(KorvaleBehaviour.getDegreeByLine(2, 2, 2, 2)));
    }

    /// <summary>
    /// Builds one child per order directly under a root that has no renderer itself. The array
    /// keeps the order of the arguments, so expected values can be listed in the same sequence.
    /// </summary>
    private static (GameObject Root, SpriteRenderer[] Renderers) SortedTree(params int[] orders)
    {
        var root = new GameObject("Root");
        var renderers = orders.Select((order, i) =>
        {
            var go = new GameObject("Part" + i);
            go.transform.SetParent(root.transform, false);
            var renderer = go.AddComponent<SpriteRenderer>();
            renderer.sortingOrder = order;
            return renderer;
        }).ToArray();
        return (root, renderers);
    }

    /// <summary>
    /// setOrder makes the lowest order equal to the argument and keeps the gaps: 5, 7, 12 with 100
    /// become 100, 102, 107. setBaseOrder adds the argument to each order, which gives 105, 107,
    /// 112.
    /// </summary>
    [Theory]
    [InlineData(true, 100, new[] { 100, 102, 107 })]
    [InlineData(false, 100, new[] { 105, 107, 112 })]
    [InlineData(true, -3, new[] { -3, -1, 4 })]
    public void Sort_orders_are_rebased_or_shifted_across_the_tree(bool rebase, int order, int[] expected)
    {
        var (root, renderers) = SortedTree(5, 7, 12);
        if (rebase) KorvaleBehaviour.setOrder(root, order);
        else KorvaleBehaviour.setBaseOrder(root, order);
        Assert.Equal(expected, renderers.Select(r => r.sortingOrder));
    }

    [Fact]
    public void Sort_orders_of_inactive_objects_are_left_alone()
    {
        // The inactive part has the lowest order on purpose. The minimum is taken from the active
        // parts, so 12 becomes 100 + (12 - 5) = 107; had the hidden 1 counted, it would become
        // 111.
        var (root, renderers) = SortedTree(5, 1, 12);
        renderers[1].gameObject.SetActive(false);
        KorvaleBehaviour.setOrder(root, 100);
        Assert.Equal([100, 1, 107], renderers.Select(r => r.sortingOrder));
    }

    [Fact]
    public void Quick_child_lookup_goes_depth_first_and_never_matches_the_parent()
    {
        var parent = new GameObject("Item");
        var first = new GameObject("First");
        first.transform.SetParent(parent.transform);
        var deep = new GameObject("Icon");
        deep.transform.SetParent(first.transform);
        var later = new GameObject("Icon");
        later.transform.SetParent(parent.transform);

        // The nested "Icon" wins over the direct child of the same name because the branch under
        // "First" is searched to its end before the next sibling. Names are compared with case,
        // and the starting object is not a candidate.
        Assert.Same(deep, KorvaleBehaviour.QuickGetChild(parent, "Icon"));
        Assert.Null(KorvaleBehaviour.QuickGetChild(parent, "Item"));
        Assert.Null(KorvaleBehaviour.QuickGetChild(parent, "icon"));
    }

    [Fact]
    public void Clearing_the_scene_keeps_the_kept_names_at_any_depth_and_hidden_objects()
    {
        var manager = new GameObject("GameManager");
        var managerChild = new GameObject("LuaPanel");
        managerChild.transform.SetParent(manager.transform);
        var world = new GameObject("World");
        var camera = new GameObject("Camera");
        // The parent of managerChild is the manager, so this camera is a child of "GameManager"
        // and a sibling of "LuaPanel".
        camera.transform.SetParent(managerChild.transform.parent);
        var panel = _stage.AddRect("Panel", new Vector2(10, 10)).gameObject;
        var guiCamera = _stage.AddRect("GuiCamera", new Vector2(10, 10)).gameObject;
        var hidden = new GameObject("Pool") { hideFlags = HideFlags.HideInHierarchy };
        // HideInHierarchy protects an object only when it is the sole flag: combined with
        // DontSave, as here, the object is removed.
        var hiddenAndKept = new GameObject("Temp") { hideFlags = HideFlags.HideInHierarchy | HideFlags.DontSave };

        KorvaleBehaviour.RemoveAllGameObject();
        _stage.Frame();

        Assert.All([manager, camera, guiCamera, hidden, _stage.Canvas.gameObject], go => Assert.False(go.IsDestroyed, go.name));
        // "LuaPanel" goes although its parent stays, so being below a kept object gives no
        // protection; the object's own name or flag decides.
        Assert.All([managerChild, world, panel, hiddenAndKept], go => Assert.True(go.IsDestroyed, go.name));
    }

    [Fact]
    public void A_missing_child_is_logged_with_its_name()
    {
        var parent = new GameObject("Parent");
        Assert.Null(KorvaleBehaviour.FindChild(parent, "a/b"));
        // A failed lookup returns null and writes a plain log entry, not an error. The text is
        // compared exactly, including the two spaces before "error".
        Assert.Contains(("FindChild a/b  error", LogType.Log), _stage.Logs);
    }

    [Fact]
    public void Replacing_takes_over_parent_position_scale_and_size()
    {
        var holder = _stage.AddRect("Holder", new Vector2(400, 400));
        var source = _stage.AddRect("Old", new Vector2(120, 40), holder);
        source.localPosition = new Vector3(30, 20, 0);
        source.localScale = new Vector3(2, 2, 1);
        var now = _stage.AddRect("New", new Vector2(10, 10));
        now.localPosition = new Vector3(-100, 0, 0);

        // Taken before the call so that the destroyed object can still be examined afterwards.
        var old = source.gameObject;
        KorvaleBehaviour.GameObjectReplace(old, now.gameObject, withScale: true);
        _stage.Frame();

        Assert.Same(holder, now.parent);
        // The holder sits at the canvas centre (500, 300), and the old object's local (30, 20)
        // puts it at (530, 320). The new object started at (400, 300) and has to move there.
        Assert.Equal(new Vector3(530, 320, 0), now.position);
        Assert.Equal(new Vector3(2, 2, 1), now.localScale);
        Assert.Equal(new Vector2(120, 40), now.sizeDelta);
        Assert.True(old.IsDestroyed);
    }

    /// <summary>
    /// Each row passes null for one argument and a live object for the other. The helper names the
    /// missing one in the log and returns without throwing.
    /// </summary>
    [Theory]
    [InlineData(true, false, "sourceObj is null")]
    [InlineData(false, true, "nowObj is null")]
    public void Replacing_with_a_missing_object_only_logs(bool sourceMissing, bool nowMissing, string line)
    {
        var other = new GameObject("Other");
        KorvaleBehaviour.GameObjectReplace(sourceMissing ? null : other, nowMissing ? null : other, false);
        Assert.Contains((line, LogType.Log), _stage.Logs);
        Assert.False(other.IsDestroyed);
    }

    [Fact]
    public void Width_and_height_size_a_UI_object_and_scale_a_sprite_to_world_units()
    {
        var rect = _stage.AddRect("Panel", new Vector2(10, 10));
        KorvaleBehaviour.SetObjectWidthAndHeight(rect.gameObject, 300, 50);
        Assert.Equal(new Vector2(300, 50), rect.sizeDelta);

        // A 200 x 100 pixel sprite is 2 x 1 world units at 100 pixels per unit.
        var sprite = new GameObject("Sprite");
        sprite.AddComponent<SpriteRenderer>().sprite =
            Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));
        sprite.transform.localScale = new Vector3(1, 1, 3);
        KorvaleBehaviour.SetObjectWidthAndHeight(sprite, 4, 4);
        // The scale is the wanted size divided by the sprite's size: 4 / 2 = 2 and 4 / 1 = 4. The
        // depth scale starts at 3 to show that it is left as it was.
        Assert.Equal(new Vector3(2, 4, 3), sprite.transform.localScale);
    }

    /// <summary>
    /// With neither a UI rectangle nor a renderer there is no size to work from, so the helper
    /// throws and puts the object's name in the message.
    /// </summary>
    [Fact]
    public void An_object_without_size_fails_with_a_clear_error()
    {
        var error = Assert.Throws<InvalidOperationException>(() =>
            KorvaleBehaviour.SetObjectWidthAndHeight(new GameObject("Empty"), 1, 1));
        Assert.Contains("\"Empty\" has no Renderer", error.Message);
    }

    [Fact]
    public void Removing_all_children_destroys_the_direct_children_at_the_end_of_the_frame()
    {
        var parent = new GameObject("List");
        for (int i = 0; i < 3; i++) new GameObject("Row" + i).transform.SetParent(parent.transform);
        KorvaleBehaviour.RemoveAllChildInGameObject(parent);
        // All three rows are still attached straight after the call. Code that refills the list in
        // the same frame will count old and new rows together.
        Assert.Equal(3, parent.transform.childCount);
        _stage.Frame();
        Assert.Equal(0, parent.transform.childCount);
    }

    [Fact]
    public void Positions_parents_and_rotations_are_set_as_asked()
    {
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(10, 0, 0);
        var obj = new GameObject("Obj");
        obj.transform.localPosition = new Vector3(1, 2, 3);

        // setParent keeps the local position, so the object moves in the world from x = 1 to 10 +
        // 1 = 11. setObjectPos takes a world position instead: world x = 0 under a holder at 10 is
        // local x = -10.
        KorvaleBehaviour.setParent(obj, holder);
        Assert.Equal(new Vector3(1, 2, 3), obj.transform.localPosition);
        Assert.Equal(new Vector3(11, 2, 3), KorvaleBehaviour.getObjectPos(obj));

        KorvaleBehaviour.setObjectPos(obj, new Vector3(0, 5, 0));
        Assert.Equal(new Vector3(-10, 5, 0), obj.transform.localPosition);
        KorvaleBehaviour.setRotation(obj, 0, 0, 90);
        Assert.Equal(90, obj.transform.eulerAngles.z, 3);
    }

    [Fact]
    public void Screen_length_between_world_points_ignores_depth()
    {
        // An orthographic camera of size 5 on a 600-pixel-high screen shows 60 pixels per unit.
        var go = new GameObject("Camera");
        go.AddComponent<Camera>();
        go.transform.position = new Vector3(0, 0, -10);
        // The points are 3 and 4 units apart on the screen axes, so 5 units * 60 pixels = 300. The
        // depth difference of 7 would lengthen the result if it were counted.
        Assert.Equal(300, KorvaleBehaviour.getScreenLengthByWorldData(go, 0, 0, 0, 3, 4, 7), 2);
        Assert.Equal(5, KorvaleBehaviour.twoVectorLength(new Vector3(1, 1, 0), new Vector3(4, 5, 0)), 5);
    }

    private static Sprite Sprite200x100() =>
        Sprite.Create(new Texture2D(200, 100), new Rect(0, 0, 200, 100), new Vector2(0.5f, 0.5f));

    /// <summary>
    /// The starting size of 10 x 10 plays no part: the sprite's 200 x 100 is multiplied by 0.5 and
    /// 2, giving 100 x 200.
    /// </summary>
    [Fact]
    public void An_image_is_sized_to_its_sprite_then_scaled()
    {
        var image = _stage.AddImage("Icon", new Vector2(10, 10));
        image.sprite = Sprite200x100();
        KorvaleBehaviour.SetImageScale(image.gameObject, 0.5f, 2);
        Assert.Equal(new Vector2(100, 200), image.rectTransform.sizeDelta);
    }

    /// <summary>
    /// Only children that carry a sprite are converted, so "Plain" gets no image. After the first
    /// conversion the child has a RectTransform, which the cast relies on, and it keeps that and
    /// its 64 x 32 size on the way back.
    /// </summary>
    [Fact]
    public void Sprite_children_become_sized_images_and_back_again()
    {
        var sprite = Sprite200x100();
        var holder = _stage.AddRect("Holder", new Vector2(400, 400));
        var drawn = new GameObject("Drawn");
        drawn.transform.SetParent(holder, false);
        drawn.AddComponent<SpriteRenderer>().sprite = sprite;
        var plain = new GameObject("Plain");
        plain.transform.SetParent(holder, false);

        KorvaleBehaviour.ChangeSpriteObject2ImageObject(holder.gameObject, 64, 32);
        _stage.Frame();
        var image = Assert.IsType<Image>(drawn.GetComponent<Image>());
        Assert.Same(sprite, image.sprite);
        Assert.Equal(new Vector2(64, 32), ((RectTransform)drawn.transform).sizeDelta);
        Assert.Null(drawn.GetComponent<SpriteRenderer>());
        Assert.Null(plain.GetComponent<Image>());

        drawn.transform.position = new Vector3(5, 6, 7);
        KorvaleBehaviour.ChangeImageObject2SpriteObject(holder.gameObject, 1, 1);
        // No frame is stepped here, so the image and its CanvasRenderer must already be gone when
        // the call returns. The way back also sets the depth to 0, here from 7.
        Assert.Same(sprite, drawn.GetComponent<SpriteRenderer>()!.sprite);
        Assert.Null(drawn.GetComponent<Image>());
        Assert.Null(drawn.GetComponent<CanvasRenderer>());
        Assert.Equal(new Vector3(5, 6, 0), drawn.transform.position);
        Assert.Equal(new Vector2(64, 32), ((RectTransform)drawn.transform).sizeDelta);
    }

    /// <summary>
    /// The conversion looks at the children of the object it is given, not at the object itself, so
    /// an image on that object stays.
    /// </summary>
    [Fact]
    public void Converting_the_images_of_an_object_without_children_changes_nothing()
    {
        var image = _stage.AddImage("Lonely", new Vector2(10, 10));
        KorvaleBehaviour.ChangeImageObject2SpriteObject(image.gameObject, 5, 5);
        Assert.NotNull(image.gameObject.GetComponent<Image>());
        Assert.Null(image.gameObject.GetComponent<SpriteRenderer>());
    }
}
