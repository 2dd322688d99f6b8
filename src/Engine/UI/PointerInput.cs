namespace Engine.UI;

/// <summary>
/// The pointer half of the event system: one <see cref="PointerEventData"/> per pointer (the left mouse button,
/// or each finger), carried from press through drag to release.
/// <para>
/// Per press the events come in this order: enter (if not yet inside), down, initialise-potential-drag; once the
/// pointer has moved the drag threshold: begin drag and a drag on every frame the pointer moves; at release:
/// drop (on the object under the pointer), end drag, up, and click only when the press never became a drag and
/// is released over the object that took it. When the drag belongs to another object than the press (a button
/// inside a scroll view) the pressed object gets its up as soon as the drag begins.
/// </para>
/// </summary>
sealed class PointerInput
{
    // Presses of the same object closer together than this count as a double click.
    const float MultiClickSeconds = 0.3f;

    readonly EventSystem eventSystem;
    readonly Dictionary<int, PointerEventData> pointers = [];
    readonly List<RaycastResult> hits = [];

    public PointerInput(EventSystem eventSystem) => this.eventSystem = eventSystem;

    public bool IsOverObject(int pointerId) => pointers.TryGetValue(pointerId, out PointerEventData? d) && d.pointerEnter != null;

    /// <summary>Touches drive the pointers when there are any this frame; otherwise the mouse does.</summary>
    public void Process()
    {
        int touches = Input.touchCount;
        if (touches > 0)
        {
            for (int i = 0; i < touches; i++) ProcessTouch(Input.GetTouch(i));
            return;
        }
        ProcessMouse();
    }

    void ProcessMouse()
    {
        bool buttons = Input.GetMouseButtonDown(0) || Input.GetMouseButtonUp(0) || Input.GetMouseButton(0);
        PointerEventData d = Prepare(PointerEventData.MousePointerId, Input.mousePosition, mustRaycast: buttons);
        d.scrollDelta = Input.mouseScrollDelta;
        GameObject? over = d.pointerCurrentRaycast.gameObject;
        if (Input.GetMouseButtonDown(0)) Press(d, over);
        if (Input.GetMouseButtonUp(0)) Release(d, over);
        HandleEnterAndExit(d, over);
        ProcessDrag(d);
        if (d.scrollDelta.sqrMagnitude > 0f)
            ExecuteEvents.ExecuteHierarchy(ExecuteEvents.GetEventHandler<IScrollHandler>(over), d, ExecuteEvents.scrollHandler);
    }

    void ProcessTouch(Touch touch)
    {
        PointerEventData d = Prepare(touch.fingerId, touch.position, mustRaycast: touch.phase != TouchPhase.Stationary);
        GameObject? over = d.pointerCurrentRaycast.gameObject;
        bool released = touch.phase == TouchPhase.Ended || touch.phase == TouchPhase.Canceled;
        if (touch.phase == TouchPhase.Began) Press(d, over);
        if (released)
        {
            Release(d, over);
            // A lifted finger is no longer anywhere: it leaves what it was over and is forgotten.
            HandleEnterAndExit(d, null);
            pointers.Remove(touch.fingerId);
            return;
        }
        HandleEnterAndExit(d, over);
        ProcessDrag(d);
    }

    // A pointer that stays still over a UI that did not change hits what it hit before; the raycast is skipped.
    PointerEventData Prepare(int pointerId, Vector2 position, bool mustRaycast)
    {
        bool known = pointers.TryGetValue(pointerId, out PointerEventData? d);
        if (!known)
        {
            d = new PointerEventData(eventSystem) { pointerId = pointerId, position = position };
            pointers.Add(pointerId, d);
        }
        d!.Reset();
        d.delta = position - d.position;
        d.position = position;
        d.scrollDelta = Vector2.zero;
        long structure = EngineRuntime.Current.Scene.StructureVersion, ui = UIChangeStamp.Value;
        if (!known || mustRaycast || d.delta != Vector2.zero || d.raycastStructure != structure || d.raycastUI != ui)
        {
            eventSystem.RaycastAll(d, hits);
            d.pointerCurrentRaycast = hits.Count > 0 ? hits[0] : default;
            d.raycastStructure = structure;
            d.raycastUI = ui;
        }
        return d;
    }

    void Press(PointerEventData d, GameObject? over)
    {
        d.eligibleForClick = true;
        d.delta = Vector2.zero;
        d.dragging = false;
        d.useDragThreshold = true;
        d.pressPosition = d.position;
        d.pointerPressRaycast = d.pointerCurrentRaycast;

        // Pressing anywhere but on the selected object (or its selectable parent) clears the selection.
        if (ExecuteEvents.GetEventHandler<ISelectHandler>(over) != eventSystem.currentSelectedGameObject)
            eventSystem.SetSelectedGameObject(null, d);

        HandleEnterAndExit(d, over);

        GameObject? pressed = ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.pointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        float now = Time.unscaledTime;
        d.clickCount = pressed != null && pressed == d.lastPress && now - d.clickTime < MultiClickSeconds ? d.clickCount + 1 : 1;
        d.clickTime = now;
        d.lastPress = pressed;
        d.pointerPress = pressed;
        d.rawPointerPress = over;

        d.pointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.initializePotentialDrag);
    }

    void Release(PointerEventData d, GameObject? over)
    {
        if (d.pointerDrag != null && d.dragging)
        {
            ExecuteEvents.ExecuteHierarchy(over, d, ExecuteEvents.dropHandler);
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.endDragHandler);
        }
        if (d.pointerPress != null)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            if (d.eligibleForClick && d.pointerPress == ExecuteEvents.GetEventHandler<IPointerClickHandler>(over))
                ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerClickHandler);
        }
        d.eligibleForClick = false;
        d.pointerPress = null;
        d.rawPointerPress = null;
        d.dragging = false;
        d.pointerDrag = null;
    }

    void ProcessDrag(PointerEventData d)
    {
        if (d.pointerDrag == null || !d.IsPointerMoving()) return;
        if (!d.dragging && ShouldStartDrag(d))
        {
            ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.beginDragHandler);
            d.dragging = true;
        }
        if (!d.dragging) return;
        // A press that turned into a drag is no longer a click.
        d.eligibleForClick = false;
        if (d.pointerPress != null && d.pointerPress != d.pointerDrag)
        {
            ExecuteEvents.Execute(d.pointerPress, d, ExecuteEvents.pointerUpHandler);
            d.pointerPress = null;
            d.rawPointerPress = null;
        }
        if (d.pointerDrag != null) ExecuteEvents.Execute(d.pointerDrag, d, ExecuteEvents.dragHandler);
    }

    bool ShouldStartDrag(PointerEventData d)
    {
        if (!d.useDragThreshold) return true;
        float threshold = eventSystem.pixelDragThreshold;
        return (d.pressPosition - d.position).sqrMagnitude >= threshold * threshold;
    }

    // Exit goes to every object the pointer left, from the old target up to (not including) the first parent it
    // shares with the new one; enter goes to every new object from the new target up to that shared parent.
    static void HandleEnterAndExit(PointerEventData d, GameObject? target)
    {
        // An object destroyed while the pointer was over it gets no exit; its parents still do.
        d.hovered.RemoveAll(static h => h.IsDestroyed);
        if (d.pointerEnter != null && d.pointerEnter.IsDestroyed) d.pointerEnter = null;
        if (target == null || d.pointerEnter == null)
        {
            foreach (GameObject h in d.hovered.ToArray()) ExecuteEvents.Execute(h, d, ExecuteEvents.pointerExitHandler);
            d.hovered.Clear();
            if (target == null)
            {
                d.pointerEnter = null;
                return;
            }
        }
        if (d.pointerEnter == target) return;

        GameObject? common = CommonRoot(d.pointerEnter, target);
        if (d.pointerEnter != null)
        {
            for (Transform? t = d.pointerEnter.transform; t != null && t.gameObject != common; t = t.parent)
            {
                ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerExitHandler);
                d.hovered.Remove(t.gameObject);
            }
        }
        d.pointerEnter = target;
        for (Transform? t = target.transform; t != null && t.gameObject != common; t = t.parent)
        {
            ExecuteEvents.Execute(t.gameObject, d, ExecuteEvents.pointerEnterHandler);
            d.hovered.Add(t.gameObject);
        }
    }

    static GameObject? CommonRoot(GameObject? a, GameObject? b)
    {
        if (a == null || b == null) return null;
        for (Transform? x = a.transform; x != null; x = x.parent)
            for (Transform? y = b.transform; y != null; y = y.parent)
                if (x == y) return x.gameObject;
        return null;
    }
}
