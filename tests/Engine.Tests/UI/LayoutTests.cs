/*
 * Checks where layout groups, grids and size fitters put their children and how large they make
 * them. A test builds a container with children, sets the layout up and runs a frame, which is
 * when the layout is worked out. The children's rectangles are then turned into offsets from the
 * container's top-left corner and compared with numbers worked out by hand. Cases that differ only
 * in settings share one test and pass those settings in as a callback.
 */
using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>Layout groups, fitters and layout elements on an 800 x 600 canvas (one unit is one pixel).</summary>
public sealed class LayoutTests : IDisposable
{
    private readonly UiScene _scene = new(800, 600);

    public void Dispose() => _scene.Dispose();

    private RectTransform Group(Vector2 size) => _scene.AddImage("group", _scene.canvas.transform, size).rectTransform;

    /// <summary>A child with its own size and a layout element giving min and preferred sizes (negative: none).</summary>
    private RectTransform Child(RectTransform parent, string name, float minWidth, float preferredWidth, float ownWidth = 40, float flexibleWidth = -1)
    {
        // The own size shows in the result only along an axis the group does not control;
        // otherwise the layout element's values or the group's room decide.
        var child = _scene.AddImage(name, parent, new Vector2(ownWidth, 30)).rectTransform;
        var element = child.gameObject.AddComponent<LayoutElement>();
        (element.minWidth, element.preferredWidth, element.flexibleWidth) = (minWidth, preferredWidth, flexibleWidth);
        // Kept different from the own height of 30, so a result shows which was used: 20 is the
        // preferred height, 30 the own one.
        element.preferredHeight = 20;
        return child;
    }

    /// <summary>Each child's rectangle from the group's top-left corner: x, top, width, height.</summary>
    private static float[] Placed(RectTransform group)
    {
        var g = group.GetScreenRect();
        var result = new List<float>();
        // Inactive children and those ignoring layout are listed too, so child i always takes the
        // four values from index 4 * i.
        for (int i = 0; i < group.childCount; i++)
        {
            var r = ((RectTransform)group.GetChild(i)).GetScreenRect();
            // Screen y grows upward, so the top is measured down from yMax. Rounding to two
            // decimals lets a third such as 76.666 equal the written 76.67 in an exact comparison.
            result.AddRange([MathF.Round(r.xMin - g.xMin, 2), MathF.Round(g.yMax - r.yMax, 2), MathF.Round(r.width, 2), MathF.Round(r.height, 2)]);
        }
        return result.ToArray();
    }

    /// <summary>
    /// At width 300, padding and two gaps leave 300 - 20 - 20 = 260 for preferred widths of 50 + 60
    /// + 70 = 180. The 80 left over shifts a centred row by 40, or adds 26.67 to each child when
    /// expanding. At width 150 only 110 is left, between the minimum sum of 60 and the preferred
    /// 180, so each child goes (110 - 60) / 120 of the way from its minimum to its preferred width:
    /// the first gets 20 + 30 x 0.4167 = 32.5.
    /// </summary>
    public static TheoryData<string, float, Action<HorizontalLayoutGroup>, float[]> RowCases => new()
    {
        { "preferred widths from the left, heights filling", 300, _ => { }, [10, 5, 50, 90, 70, 5, 60, 90, 140, 5, 70, 90] },
        { "centred", 300, g => g.childAlignment = TextAnchor.MiddleCenter, [50, 5, 50, 90, 110, 5, 60, 90, 180, 5, 70, 90] },
        { "expanded by flexible shares", 300, g => g.childForceExpandWidth = true, [10, 5, 76.67f, 90, 96.67f, 5, 86.67f, 90, 193.33f, 5, 96.67f, 90] },
        { "squeezed between minimum and preferred", 150, _ => { }, [10, 5, 32.5f, 90, 52.5f, 5, 36.67f, 90, 99.17f, 5, 40.83f, 90] },
        { "own sizes, right-aligned", 300, g => { g.childControlWidth = false; g.childAlignment = TextAnchor.UpperRight; }, [150, 5, 40, 90, 200, 5, 40, 90, 250, 5, 40, 90] },
        { "own heights, centred across", 300, g => { g.childControlHeight = false; g.childAlignment = TextAnchor.MiddleLeft; }, [10, 35, 50, 30, 70, 35, 60, 30, 140, 35, 70, 30] },
        { "preferred heights", 300, g => g.childForceExpandHeight = false, [10, 5, 50, 20, 70, 5, 60, 20, 140, 5, 70, 20] },
        { "reversed", 300, g => g.reverseArrangement = true, [160, 5, 50, 90, 90, 5, 60, 90, 10, 5, 70, 90] },
    };

    [Theory]
    [MemberData(nameof(RowCases))]
    public void A_horizontal_group_places_and_sizes_its_children(string what, float width, Action<HorizontalLayoutGroup> configure, float[] expected)
    {
        var group = Group(new Vector2(width, 100));
        var layout = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.padding = new RectOffset(10, 10, 5, 5);
        layout.spacing = 10;
        layout.childForceExpandWidth = false;
        // Runs after the common settings so that a case can override them, as the expanding one
        // does with childForceExpandWidth.
        configure(layout);
        Child(group, "a", 20, 50);
        Child(group, "b", 20, 60);
        Child(group, "c", 20, 70);
        _scene.Frame();
        Assert.True(expected.SequenceEqual(Placed(group)), $"{what}: got [{string.Join(", ", Placed(group))}]");
    }

    [Fact]
    public void A_vertical_group_stacks_downward_and_skips_children_that_ignore_layout_or_are_inactive()
    {
        var group = Group(new Vector2(100, 200));
        var layout = group.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.spacing = 5;
        layout.childForceExpandHeight = false;
        Child(group, "a", 0, 10);
        var loose = Child(group, "loose", 0, 10);
        loose.GetComponent<LayoutElement>()!.ignoreLayout = true;
        loose.anchoredPosition = new Vector2(7, 7);
        // An inactive child takes neither height nor spacing, so "b" follows directly after "a".
        Child(group, "hidden", 0, 10).gameObject.SetActive(false);
        Child(group, "b", 0, 10);
        _scene.Frame();
        var placed = Placed(group);
        Assert.Equal([0, 0, 100, 20], placed[..4]);
        // "b" is the fourth child, hence values 12 to 15. Its top is 20 + 5 = 25: the height of
        // "a" and one gap.
        Assert.Equal([0, 25, 100, 20], placed[12..16]);
        Assert.Equal(new Vector2(7, 7), loose.anchoredPosition);
    }

    [Fact]
    public void Flexible_widths_share_the_room_left_over()
    {
        var group = Group(new Vector2(300, 50));
        var layout = group.gameObject.AddComponent<HorizontalLayoutGroup>();
        layout.childForceExpandWidth = false;
        // With minimum and preferred widths of zero the whole 300 is left over, and shares of 1
        // and 2 split it into 100 and 200.
        Child(group, "one", 0, 0, flexibleWidth: 1);
        Child(group, "two", 0, 0, flexibleWidth: 2);
        _scene.Frame();
        Assert.Equal([0, 0, 100, 50, 100, 0, 200, 50], Placed(group));
    }

    /// <summary>
    /// Expected values are x and top for each of five cells. Three 80 wide cells with two gaps take
    /// 260 of the 300, and a fourth would need 350, so a row holds three. Starting from the right
    /// mirrors the order inside that 260 block, putting the first cell at 180; centring moves the
    /// block by (300 - 260) / 2 = 20.
    /// </summary>
    public static TheoryData<string, Action<GridLayoutGroup>, float[]> GridCases => new()
    {
        { "as many columns as fit, rows first", _ => { }, [0, 0, 90, 0, 180, 0, 0, 60, 90, 60] },
        { "from the upper right", g => g.startCorner = GridLayoutGroup.Corner.UpperRight, [180, 0, 90, 0, 0, 0, 180, 60, 90, 60] },
        { "two columns", g => { g.constraint = GridLayoutGroup.Constraint.FixedColumnCount; g.constraintCount = 2; }, [0, 0, 90, 0, 0, 60, 90, 60, 0, 120] },
        { "two rows, columns first", g => { g.constraint = GridLayoutGroup.Constraint.FixedRowCount; g.constraintCount = 2; g.startAxis = GridLayoutGroup.Axis.Vertical; }, [0, 0, 0, 60, 90, 0, 90, 60, 180, 0] },
        { "centred block", g => g.childAlignment = TextAnchor.UpperCenter, [20, 0, 110, 0, 200, 0, 20, 60, 110, 60] },
    };

    [Theory]
    [MemberData(nameof(GridCases))]
    public void A_grid_puts_children_in_cells(string what, Action<GridLayoutGroup> configure, float[] expected)
    {
        var group = Group(new Vector2(300, 200));
        var grid = group.gameObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(80, 50);
        grid.spacing = new Vector2(10, 10);
        configure(grid);
        for (int i = 0; i < 5; i++) _scene.AddImage($"cell{i}", group, new Vector2(10, 10));
        _scene.Frame();
        var placed = Placed(group);
        var corners = Enumerable.Range(0, 5).SelectMany(i => new[] { placed[i * 4], placed[i * 4 + 1] }).ToArray();
        Assert.True(expected.SequenceEqual(corners), $"{what}: got [{string.Join(", ", corners)}]");
        // The images are made 10 x 10, so this shows that the grid replaces their size with the
        // cell size.
        Assert.All(Enumerable.Range(0, 5), i => Assert.Equal((80f, 50f), (placed[i * 4 + 2], placed[i * 4 + 3])));
    }

    [Fact]
    public void A_size_fitter_grows_a_group_to_its_content_and_a_label_to_its_text()
    {
        var group = Group(new Vector2(100, 10));
        var layout = group.gameObject.AddComponent<VerticalLayoutGroup>();
        layout.padding = new RectOffset(0, 0, 4, 6);
        layout.spacing = 5;
        layout.childForceExpandHeight = false;
        group.gameObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        Child(group, "a", 0, 10);
        Child(group, "b", 0, 10);
        var label = _scene.AddRect("label", _scene.canvas.transform).gameObject.AddComponent<Text>();
        label.text = "abcd";
        label.fontSize = 20;
        label.gameObject.AddComponent<ContentSizeFitter>().horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        _scene.Frame();
        // Top padding, first child, gap, second child and bottom padding: 55 in place of the 10
        // the group was made with.
        Assert.Equal(4 + 20 + 5 + 20 + 6, group.rect.height, 3);
        // Four characters at font size 20 measure 10 units each in this scene.
        Assert.Equal(40f, label.rectTransform.rect.width, 3);

        // A fitted group inside a group: the outer one sees the inner one's preferred size.
        var outer = Group(new Vector2(200, 300));
        var column = outer.gameObject.AddComponent<VerticalLayoutGroup>();
        column.childForceExpandHeight = false;
        // The fitter stays on the group after the move, so its height is still its content's 55,
        // while the outer column now sets its width to 200.
        group.SetParent(outer, false);
        _scene.Frame();
        Assert.Equal(55f, group.rect.height, 3);
        Assert.Equal(200f, group.rect.width, 3);
    }
}
