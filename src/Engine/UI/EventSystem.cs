namespace Engine.UI;

/// <summary>
/// Turns the frame's mouse and touch input into pointer events on UI objects, and keeps the selected object.
/// The frame step runs <see cref="Process"/> of the current event system once per frame, after <c>Start</c>
/// and before <c>Update</c>.
/// </summary>
public class EventSystem : Behaviour
{
    /// <summary>
    /// The event system that processes input: the one set here while it is active and enabled, otherwise the
    /// first active one of the scene.
    /// </summary>
    public static EventSystem? current
    {
        get
        {
            EventSystem? chosen = UISystem.Current.chosenEventSystem;
            return chosen != null && !chosen.IsDestroyed && chosen.isActiveAndEnabled
                ? chosen
                : FirstEnabled();
        }
        set => UISystem.Current.chosenEventSystem = value;
    }

    static EventSystem? FirstEnabled()
    {
        foreach (EventSystem e in EngineRuntime.Current.Scene.ActiveComponents<EventSystem>())
            if (e.isActiveAndEnabled) return e;
        return null;
    }

    /// <summary>The object selected when the event system starts.</summary>
    public GameObject? firstSelectedGameObject;

    /// <summary>How far, in screen pixels, a pressed pointer moves before a drag begins.</summary>
    public int pixelDragThreshold = 10;

    GameObject? selected;
    bool selecting;
    readonly PointerInput pointers;

    public EventSystem() => pointers = new PointerInput(this);

    public GameObject? currentSelectedGameObject => selected != null && !selected.IsDestroyed ? selected : null;

    /// <summary>True while a selection change is running its deselect and select handlers.</summary>
    public bool alreadySelecting => selecting;

    protected override void Awake() => _ = UISystem.Current;

    protected override void Start()
    {
        if (firstSelectedGameObject != null) SetSelectedGameObject(firstSelectedGameObject);
    }

    /// <summary>Runs the current event system for this frame; the frame step calls it.</summary>
    public static void ProcessCurrent()
    {
        EventSystem? es = current;
        if (es != null && !es.IsDestroyed && es.isActiveAndEnabled) es.Process();
    }

    /// <summary>One frame of event processing: the selected object's update, then the pointers.</summary>
    public void Process()
    {
        Canvas.ForceUpdateCanvases();
        GameObject? sel = currentSelectedGameObject;
        if (sel != null) ExecuteEvents.Execute(sel, new BaseEventData(this), ExecuteEvents.updateSelectedHandler);
        pointers.Process();
    }

    /// <summary>Makes the object the selected one: the old one gets deselect, the new one select.</summary>
    public void SetSelectedGameObject(GameObject? go, BaseEventData? eventData = null)
    {
        if (selecting)
        {
            Debug.LogError($"SetSelectedGameObject({go?.name ?? "null"}) was called while the selection was already changing; select from outside the select and deselect handlers.");
            return;
        }
        if (go == currentSelectedGameObject) return;
        eventData ??= new BaseEventData(this);
        selecting = true;
        try
        {
            ExecuteEvents.Execute(currentSelectedGameObject, eventData, ExecuteEvents.deselectHandler);
            selected = go;
            ExecuteEvents.Execute(go, eventData, ExecuteEvents.selectHandler);
        }
        finally
        {
            selecting = false;
        }
    }

    /// <summary>Every UI hit at the event's position through all raycasters, topmost first.</summary>
    public void RaycastAll(PointerEventData eventData, List<RaycastResult> raycastResults)
    {
        raycastResults.Clear();
        List<GraphicRaycaster> raycasters = EngineRuntime.Current.Scene.ActiveComponents<GraphicRaycaster>();
        for (int i = 0; i < raycasters.Count; i++)
            if (raycasters[i].isActiveAndEnabled) raycasters[i].Raycast(eventData, raycastResults);
        raycastResults.Sort(static (a, b) =>
            a.sortingOrder != b.sortingOrder ? b.sortingOrder.CompareTo(a.sortingOrder)
            : a.canvasIndex != b.canvasIndex ? b.canvasIndex.CompareTo(a.canvasIndex)
            : b.depth.CompareTo(a.depth));
        for (int i = 0; i < raycastResults.Count; i++)
        {
            RaycastResult hit = raycastResults[i];
            hit.index = i;
            raycastResults[i] = hit;
        }
    }

    /// <summary>Whether the pointer (the mouse by default, or a finger id) is over a UI object.</summary>
    public bool IsPointerOverGameObject(int pointerId = PointerEventData.MousePointerId) => pointers.IsOverObject(pointerId);
}
