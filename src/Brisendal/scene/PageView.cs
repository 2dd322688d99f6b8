using Engine;
using Engine.UI;

namespace Brisendal;

/// <summary>
/// A horizontal paging scroll view: the content's children are laid side by side, one page per view width, and
/// after each drag the content eases until one page sits centred in the view. The end of a drag is not passed
/// on to the scroll view, so it keeps treating the content as held and never glides or springs back against
/// the easing.
/// </summary>
public class PageView : ScrollRect
{
    public delegate void PageChangeCallBack(int index);

    /// <summary>Page data scripts keep here; the widget never reads it.</summary>
    public object?[]? objects;

    /// <summary>Raised by <see cref="setPage"/> with the chosen page, also when it did not change.</summary>
    public PageChangeCallBack? pageChange;

    /// <summary>2: a swipe turns one page; 1: the nearest page is chosen; any other value: no snapping.</summary>
    public int kind = 2;

    /// <summary>Pointer screen position at the start of the current drag.</summary>
    public Vector2 startPos;

    /// <summary>Content movement still to be eased (x only).</summary>
    public Vector2 movePos;

    /// <summary>The current page.</summary>
    public int index;

    private float PageWidth => rectTransform.sizeDelta.x;

    private RectTransform Content => content
        ?? throw new InvalidOperationException($"PageView on \"{gameObject.name}\" has no content rectangle; set its content");

    protected override void Start()
    {
        base.Start();
        ReLoadData();
    }

    /// <summary>Lays the content's children out as pages: page i centred at w × (i + 0.5) from the content's left edge.</summary>
    public void ReLoadData()
    {
        var page = content ?? throw new InvalidOperationException($"PageView on \"{gameObject.name}\" has no content rectangle; set its content");
        float w = PageWidth;
        page.anchorMin = page.anchorMax = new Vector2(0, 0.5f);
        page.pivot = new Vector2(0, 0.5f);
        int n = page.childCount;
        page.sizeDelta = new Vector2(n * w, rectTransform.sizeDelta.y);
        for (int i = 0; i < n; i++)
        {
            var child = page.GetChild(i);
            if (child is RectTransform rect) rect.anchorMax = rect.anchorMin = new Vector2(0, 0.5f);
            child.localPosition = new Vector3(w * 0.5f + w * i, 0, 0);
        }
    }

    /// <summary>Destroys every page (at the end of the frame).</summary>
    public void RemoveAllChild()
    {
        foreach (Transform child in Content) EngineObject.Destroy(child.gameObject);
    }

    /// <summary>Makes the object a child of the widget's own object, keeping its world position.</summary>
    public void AddGameObject(GameObject obj) => obj.transform.SetParent(transform, true);

    /// <summary>Selects a page (clamped to the pages there are) and starts easing it to the view's centre.</summary>
    public void setPage(int index)
    {
        var page = Content;
        int n = page.childCount;
        if (index >= n) index = n - 1;
        else if (index < 0) index = 0;
        this.index = index;
        pageChange?.Invoke(index);
        if (n == 0) throw new InvalidOperationException($"PageView on \"{gameObject.name}\" has no pages to show; add children to its content");
        float cx = page.anchoredPosition.x;
        movePos = new Vector2(PageWidth * 0.5f - cx - PageX(page, index), 0);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        startPos = eventData.position;
    }

    public override void OnDrag(PointerEventData eventData) => base.OnDrag(eventData);

    public override void OnEndDrag(PointerEventData eventData)
    {
        var p = eventData.position;
        float w = PageWidth;
        if (kind == 2)
        {
            float dx = p.x - startPos.x;
            if (Math.Abs(dx) > w / 10) setPage(dx > 0 ? index - 1 : index + 1);
            else setPage(index);
        }
        if (kind == 1) setPage(NearestPage(w));
    }

    /// <summary>The page whose centre is nearest the view's centre; the earliest on ties, 0 without pages.</summary>
    private int NearestPage(float w)
    {
        var page = Content;
        float cx = page.anchoredPosition.x;
        Debug.Log(cx + "    " + page.position.x);
        int nearest = 0;
        float best = float.PositiveInfinity;
        for (int i = 0; i < page.childCount; i++)
        {
            float b = Math.Abs(PageX(page, i) - (w * 0.5f - cx));
            if (b < best) { best = b; nearest = i; }
        }
        return nearest;
    }

    private static float PageX(RectTransform page, int i) =>
        page.GetChild(i) is RectTransform rect ? rect.anchoredPosition.x : page.GetChild(i).localPosition.x;

    protected override void Update() => EaseStep();

    /// <summary>
    /// One easing step: the content moves a tenth of the remaining distance; the easing stops once less than
    /// 0.05 would remain.
    /// </summary>
    public void EaseStep()
    {
        float m = movePos.x;
        if (m == 0) return;
        float s = m / 10;
        float r = m - s;
        movePos = new Vector2(Math.Abs(r) < 0.05f ? 0 : r, 0);
        var page = Content;
        var position = page.localPosition;
        page.localPosition = new Vector3(position.x + s, position.y, position.z);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        // The script function behind the callback goes with the widget.
        pageChange = null;
    }
}
