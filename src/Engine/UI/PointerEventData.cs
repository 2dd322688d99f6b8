namespace Engine.UI;

/// <summary>
/// The state of one pointer (the mouse, or one finger) as the event system tracks it from press to release.
/// Positions are screen pixels with the origin at the bottom left.
/// </summary>
public class PointerEventData : BaseEventData
{
    public enum InputButton { Left = 0, Right = 1, Middle = 2 }

    /// <summary>Pointer id of the left mouse button; fingers use their finger id (0 and up).</summary>
    public const int MousePointerId = -1;

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem) { }

    public int pointerId { get; set; } = MousePointerId;
    public InputButton button { get; set; } = InputButton.Left;

    public Vector2 position { get; set; }
    public Vector2 delta { get; set; }
    public Vector2 pressPosition { get; set; }
    public Vector2 scrollDelta { get; set; }

    /// <summary>The object under the pointer that received the enter event.</summary>
    public GameObject? pointerEnter { get; set; }

    /// <summary>The object that received the down event (or would receive the click).</summary>
    public GameObject? pointerPress { get; set; }

    /// <summary>The object under the pointer at the press, whether or not it handles the press.</summary>
    public GameObject? rawPointerPress { get; set; }

    /// <summary>The object that receives the drag events of this press.</summary>
    public GameObject? pointerDrag { get; set; }

    public RaycastResult pointerCurrentRaycast { get; set; }

    // The scene structure and UI change stamps when pointerCurrentRaycast was last found.
    internal long raycastStructure = -1;
    internal long raycastUI = -1;
    public RaycastResult pointerPressRaycast { get; set; }

    /// <summary>Every object the pointer is inside, from the entered one up through its parents.</summary>
    public List<GameObject> hovered { get; } = [];

    public bool eligibleForClick { get; set; }
    public bool dragging { get; set; }

    /// <summary>Whether the drag waits for the event system's drag threshold; a drag target may turn it off.</summary>
    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; set; }

    // The object of the previous press, for counting double clicks.
    internal GameObject? lastPress { get; set; }
    public float clickTime { get; set; }

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} (pressed at {pressPosition}, delta {delta}) press={pointerPress?.name} drag={pointerDrag?.name} enter={pointerEnter?.name}";
}
