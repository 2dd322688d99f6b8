namespace Engine.UI;

/// <summary>
/// The root of a screen-space UI: its rectangle covers the screen (divided by the scale factor, so the layout
/// works in reference units) and its world space is screen pixels with the origin at the bottom left. Canvases
/// draw after the cameras, in sorting order and then in hierarchy order; a canvas inside another canvas draws
/// as part of its root.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Canvas : Behaviour
{
    public enum RenderMode { ScreenSpaceOverlay }

    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;

    public int sortingOrder;

    public float referencePixelsPerUnit = 100f;

    /// <summary>The scale of UI units to screen pixels; set from the canvas scaler every frame.</summary>
    public float scaleFactor { get; set; } = 1f;

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"Canvas on \"{gameObject.name}\" needs a RectTransform; create the object with one.");

    protected override void Awake() => _ = UISystem.Current;

    public bool isRootCanvas => FindParentCanvas() == null;

    public Canvas rootCanvas
    {
        get
        {
            Canvas root = this;
            for (Canvas? c = FindParentCanvas(); c != null; c = c.FindParentCanvas()) root = c;
            return root;
        }
    }

    /// <summary>The enabled root canvases in draw order: sorting order, then hierarchy order.</summary>
    public static List<Canvas> GetRootCanvasesInDrawOrder()
    {
        var list = new List<Canvas>();
        FillRootCanvasesInDrawOrder(list);
        return list;
    }

    /// <summary>Fills the list with the enabled root canvases in draw order, without searching the scene while it is unchanged.</summary>
    internal static void FillRootCanvasesInDrawOrder(List<Canvas> list)
    {
        list.Clear();
        foreach (Canvas c in EngineRuntime.Current.Scene.ActiveComponents<Canvas>())
            if (c.isActiveAndEnabled && c.isRootCanvas) list.Add(c);
        // The scene lists components in hierarchy order; an insertion sort keeps it among equal sorting orders.
        for (int i = 1; i < list.Count; i++)
        {
            Canvas canvas = list[i];
            int j = i - 1;
            for (; j >= 0 && list[j].sortingOrder > canvas.sortingOrder; j--) list[j + 1] = list[j];
            list[j + 1] = canvas;
        }
    }

    /// <summary>Sizes every root canvas to the screen and brings every rect transform's position up to date.</summary>
    public static void ForceUpdateCanvases()
    {
        // By index: a layout step that asks for the canvases again refills the same list.
        List<Canvas> roots = UISystem.Current.RootCanvases();
        for (int i = 0; i < roots.Count; i++) roots[i].UpdateLayout();
    }

    /// <summary>Fits a root canvas to the screen and refreshes the layout below it.</summary>
    public void UpdateLayout()
    {
        if (!isRootCanvas) return;
        var screen = new Vector2(Screen.width, Screen.height);
        CanvasScaler? scaler = GetComponent<CanvasScaler>();
        float scale = scaler != null && scaler.isActiveAndEnabled ? scaler.ComputeScaleFactor(screen) : 1f;
        if (scale <= 0f) scale = 1f;
        scaleFactor = scale;
        if (scaler != null) referencePixelsPerUnit = scaler.referencePixelsPerUnit;

        // Only what differs is written, so the transform reports a change only when the screen or scale changed.
        RectTransform rt = rectTransform;
        if (!rt.anchorMin.Equals(Vector2.zero)) rt.anchorMin = Vector2.zero;
        if (!rt.anchorMax.Equals(Vector2.zero)) rt.anchorMax = Vector2.zero;
        if (!rt.pivot.Equals(new Vector2(0.5f, 0.5f))) rt.pivot = new Vector2(0.5f, 0.5f);
        if (!rt.sizeDelta.Equals(screen / scale)) rt.sizeDelta = screen / scale;
        if (!rt.anchoredPosition.Equals(screen * 0.5f)) rt.anchoredPosition = screen * 0.5f;
        var scale3 = new Vector3(scale, scale, scale);
        if (!rt.localScale.Equals(scale3)) rt.localScale = scale3;
        if (!rt.localRotation.Equals(Quaternion.identity)) rt.localRotation = Quaternion.identity;
        LayoutRebuilder.Current.Rebuild(rt);
        RefreshBelow(rt);
    }

    static void RefreshBelow(Transform t)
    {
        for (int i = 0; i < t.childCount; i++)
        {
            Transform child = t.GetChild(i);
            if (child is RectTransform rt) rt.RefreshLayout();
            RefreshBelow(child);
        }
    }

    /// <summary>
    /// The draw items of every root canvas, in draw order: canvases by sorting order then hierarchy order, and
    /// inside each canvas its graphics in hierarchy order, with the caret of an input field being edited on top.
    /// </summary>
    public static List<UIDrawItem> CollectDrawItems()
    {
        var items = new List<UIDrawItem>();
        CollectDrawItems(items);
        return items;
    }

    internal static void CollectDrawItems(List<UIDrawItem> items)
    {
        items.Clear();
        List<Canvas> roots = UISystem.Current.RootCanvases();
        for (int i = 0; i < roots.Count; i++)
        {
            Canvas c = roots[i];
            c.UpdateLayout();
            c.drawOrder.Clear();
            Collect(c.transform, c.drawOrder);
            foreach (Graphic g in c.drawOrder) g.AddDrawItems(items);
            c.drawOrder.Clear();
            if (!c.HasInputFields()) continue;
            foreach (InputField field in c.GetComponentsInChildren<InputField>())
                if (field.isActiveAndEnabled && field.GetCaretScreenRect() is Rect caret && field.textComponent is { } label)
                    items.Add(new UIImageItem
                    {
                        rect = caret,
                        color = label.finalColor,
                        clip = RectMask2D.ClipFor(label.transform),
                    });
        }
    }

    // Input fields are rare; most frames need not search a canvas's whole tree for one.
    bool HasInputFields()
    {
        foreach (InputField field in EngineRuntime.Current.Scene.ActiveComponents<InputField>())
            if (field.transform.IsChildOf(transform)) return true;
        return false;
    }

    /// <summary>
    /// The enabled graphics below this canvas in draw order (parents before children, siblings in order), with
    /// nested canvases taking part in place. Inactive objects and their children are skipped.
    /// </summary>
    public List<Graphic> GetGraphicsInDrawOrder()
    {
        var list = new List<Graphic>();
        Collect(transform, list);
        return list;
    }

    // The graphics of the frame's draw, in a list kept for the next frame.
    readonly List<Graphic> drawOrder = [];

    static void Collect(Transform t, List<Graphic> list)
    {
        GameObject go = t.gameObject;
        if (!go.activeInHierarchy) return;
        foreach (Component c in go.ComponentList)
            if (c is Graphic g && g.isActiveAndEnabled) list.Add(g);
        for (int i = 0; i < t.childCount; i++) Collect(t.GetChild(i), list);
    }

    Canvas? FindParentCanvas()
    {
        for (Transform? t = transform.parent; t != null; t = t.parent)
        {
            Canvas? c = t.gameObject.GetComponent<Canvas>();
            if (c != null && c.isActiveAndEnabled) return c;
        }
        return null;
    }
}
