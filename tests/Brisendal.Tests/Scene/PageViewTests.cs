/*
 * Tests the paged view on a stage: Pages builds it, records each pageChange in _changes and runs
 * the first frame, which does the layout. Most swipes are direct OnBeginDrag and OnEndDrag calls;
 * one test uses the mouse. Choosing a page sets the index and reports it, and movePos holds the
 * distance the content still has to travel, which easing works off frame by frame.
 */
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Scene;

public sealed class PageViewTests : IDisposable
{
    private readonly UiStage _stage = new();
    private readonly List<int> _changes = [];

    public void Dispose() => _stage.Dispose();

    // A 600 x 400 view centred on the screen (x 200..800), its pages 600 wide once laid out.
    private PageView Pages(int count)
    {
        var view = _stage.AddRect("Pages", new Vector2(600, 400));
        var pages = view.gameObject.AddComponent<PageView>();
        pages.content = _stage.AddRect("Content", new Vector2(10, 10), view);
        for (int i = 0; i < count; i++) _stage.AddImage("Page" + i, new Vector2(600, 400), pages.content);
        pages.pageChange = _changes.Add;
        _stage.Frame();
        return pages;
    }

    private PointerEventData At(float x) => new(EventSystem.current) { position = new Vector2(x, 300) };

    [Fact]
    public void The_first_frame_lays_the_pages_side_by_side()
    {
        var pages = Pages(3);
        // Three pages of 600 make 1800; the pivot sits at the left edge, so the centres lie at
        // 300, 900 and 1500.
        Assert.Equal(new Vector2(1800, 400), pages.content!.sizeDelta);
        Assert.Equal([300f, 900f, 1500f], pages.content.Cast<Transform>().Select(t => t.localPosition.x));
        Assert.Equal(new Vector2(0, 0.5f), pages.content.pivot);
    }

    /// <summary>
    /// A tenth of the 600 wide page is 60, and the swipe must exceed it: 61 turns, 60 stays. Moving
    /// right goes back a page, moving left goes forward.
    /// </summary>
    [Theory]
    [InlineData(61, 2)]
    [InlineData(60, 3)]
    [InlineData(-61, 4)]
    [InlineData(-60, 3)]
    public void A_swipe_beyond_a_tenth_of_the_page_turns_one_page(float dx, int expected)
    {
        var pages = Pages(6);
        pages.setPage(3);
        _changes.Clear();

        pages.OnBeginDrag(At(500));
        pages.OnEndDrag(At(500 + dx));

        Assert.Equal(expected, pages.index);
        Assert.Equal([expected], _changes);
    }

    [Fact]
    public void A_swipe_past_the_last_page_stays_there_and_still_reports_it()
    {
        var pages = Pages(3);
        pages.setPage(2);
        pages.OnBeginDrag(At(500));
        pages.OnEndDrag(At(300));
        Assert.Equal(2, pages.index);
        // The first 2 comes from setPage, the second from the swipe, whose target 3 is cut back to
        // 2.
        Assert.Equal([2, 2], _changes);
    }

    [Fact]
    public void Easing_moves_a_tenth_of_the_rest_each_frame_until_less_than_a_twentieth_would_remain()
    {
        var pages = Pages(3);
        var content = pages.content!;
        pages.movePos = new Vector2(100, 0);
        float start = content.localPosition.x;

        pages.EaseStep();
        Assert.Equal(start + 10, content.localPosition.x, 4);
        Assert.Equal(90, pages.movePos.x, 4);

        int steps = 1;
        // After 72 steps 100 x 0.9^72 = 0.051 is left, after 73 only 0.046, which is under 0.05
        // and is dropped. The cap of 1000 keeps the loop from running forever.
        while (pages.movePos.x != 0 && steps < 1000) { pages.EaseStep(); steps++; }
        Assert.InRange(content.localPosition.x - start, 99.95f, 100f);
        Assert.Equal(0, pages.movePos.y);
        pages.EaseStep();
        Assert.InRange(content.localPosition.x - start, 99.95f, 100f);
    }

    [Fact]
    public void Nearest_page_snapping_picks_the_centred_page_and_logs_the_content_position()
    {
        var pages = Pages(3);
        pages.kind = 1;
        // Shifted by one page width, the content has page 1 centred: 900 - 600 = 300, the middle
        // of the 600 wide view. So nothing is left to travel.
        pages.content!.anchoredPosition = new Vector2(-600, 0);
        pages.OnBeginDrag(At(500));
        pages.OnEndDrag(At(520));
        Assert.Equal(1, pages.index);
        Assert.Equal(0, pages.movePos.x);
        Assert.Contains(_stage.Logs, l => l.Text.StartsWith("-600    "));
    }

    [Fact]
    public void Other_kinds_do_not_snap()
    {
        var pages = Pages(3);
        pages.kind = 0;
        pages.OnBeginDrag(At(500));
        pages.OnEndDrag(At(100));
        Assert.Empty(_changes);
        Assert.Equal(0, pages.index);
    }

    [Fact]
    public void A_page_without_pages_reports_the_clamped_index_then_fails()
    {
        var pages = Pages(0);
        var error = Assert.Throws<InvalidOperationException>(() => pages.setPage(2));
        Assert.Contains("no pages", error.Message);
        // The last index is the page count less one, here -1, so 2 is cut to -1 and reported
        // before the exception.
        Assert.Equal([-1], _changes);
    }

    [Fact]
    public void A_mouse_swipe_snaps_the_next_page_into_the_view()
    {
        var pages = Pages(3);
        _stage.Input.MouseMove(new Vector2(600, 300));
        _stage.Input.MouseDown();
        _stage.Frame();
        foreach (var x in new[] { 560f, 500f, 450f })
        {
            _stage.Input.MouseMove(new Vector2(x, 300));
            _stage.Frame();
        }
        _stage.Input.MouseUp();
        _stage.Frame();
        Assert.Equal(1, pages.index);

        // Even a full page of 600 is down to 0.046 after 90 steps, so 120 frames finish the
        // easing; the tolerance of 0.1 covers the dropped rest.
        _stage.Frame(120);
        Assert.Equal(0, pages.movePos.x);
        Assert.Equal(-600, pages.content!.anchoredPosition.x, 0.1f);
    }

    [Fact]
    public void Pages_go_at_the_end_of_the_frame_and_added_objects_join_the_widget()
    {
        var pages = Pages(2);
        pages.RemoveAllChild();
        // The removal is deferred, so both children are still there until the frame has run.
        Assert.Equal(2, pages.content!.childCount);
        _stage.Frame();
        Assert.Equal(0, pages.content.childCount);

        var extra = new GameObject("Extra");
        extra.transform.position = new Vector3(5, 6, 0);
        // The object goes under the widget itself, not under content, and keeps its world
        // position.
        pages.AddGameObject(extra);
        Assert.Same(pages.transform, extra.transform.parent);
        Assert.Equal(new Vector3(5, 6, 0), extra.transform.position);
    }
}
