/*
 * Keeps one number inside a range and mirrors it in the anchors of a fill and a handle. Pointer
 * input runs from OnPointerDown or OnDrag through UpdateDrag into normalizedValue, then value and
 * finally Set, where the number is clamped, stored, drawn and announced. Changing the range or the
 * rounding sends the stored value through Set again, so it can also raise onValueChanged. A press
 * must come before a drag, since it sets the grab offset that the drag subtracts.
 */
namespace Engine.UI;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> shown by a fill rectangle and a handle,
/// set by pressing or dragging along the slider. The fill's anchors span from the start to the value; the
/// handle's anchors sit at the value. Pressing on the handle keeps the grab offset, pressing elsewhere jumps.
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public class SliderEvent : UIEvent<float> { }

    float minValueField;
    float maxValueField = 1f;
    bool wholeNumbersField;
    float valueField;
    Direction directionField = Direction.LeftToRight;
    RectTransform? fillRectField;
    RectTransform? handleRectField;
    /// <summary>
    /// Pointer position relative to the handle's pivot when the handle was pressed; zero after a
    /// press elsewhere.
    /// </summary>
    Vector2 grabOffset;

    [SerializeField]
    public RectTransform? fillRect { get => fillRectField; set { fillRectField = value; UpdateVisuals(); } }

    [SerializeField]
    public RectTransform? handleRect { get => handleRectField; set { handleRectField = value; UpdateVisuals(); } }

    [SerializeField]
    public Direction direction { get => directionField; set { directionField = value; UpdateVisuals(); } }

    /// <summary>
    /// Set returns early when the value survives the new range, yet the fraction shown may differ,
    /// hence the extra UpdateVisuals. With value 5, raising the maximum from 10 to 20 moves the
    /// handle from 0.5 to 0.25.
    /// </summary>
    [SerializeField]
    public float minValue { get => minValueField; set { minValueField = value; Set(valueField, true); UpdateVisuals(); } }

    [SerializeField]
    public float maxValue { get => maxValueField; set { maxValueField = value; Set(valueField, true); UpdateVisuals(); } }

    /// <summary>Values are rounded to whole numbers.</summary>
    [SerializeField]
    public bool wholeNumbers { get => wholeNumbersField; set { wholeNumbersField = value; Set(valueField, true); UpdateVisuals(); } }

    [SerializeField]
    public float value
    {
        get => wholeNumbersField ? Mathf.Round(valueField) : valueField;
        set => Set(value, true);
    }

    [SerializeField]
    public SliderEvent onValueChanged { get; set; } = new();

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float normalizedValue
    {
        // A range narrower than 1e-6 reads as 0, which avoids dividing by almost nothing.
        get => MathF.Abs(maxValueField - minValueField) < 1e-6f ? 0f : Mathf.InverseLerp(minValueField, maxValueField, value);
        // Goes through the value setter, so clamping, rounding and the callback apply. With whole
        // numbers in 0 to 10, writing 0.26 gives 2.6, stores 3 and reads back as 0.3.
        set => this.value = Mathf.Lerp(minValueField, maxValueField, value);
    }

    public void SetValueWithoutNotify(float input) => Set(input, false);

    Axis axis => directionField is Direction.LeftToRight or Direction.RightToLeft ? Axis.Horizontal : Axis.Vertical;

    bool reverse => directionField is Direction.RightToLeft or Direction.TopToBottom;

    /// <summary>
    /// The numbers serve as Vector2 indices: 0 is x, 1 is y.
    /// </summary>
    enum Axis { Horizontal = 0, Vertical = 1 }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Clamps without raising the callback; UpdateVisuals follows because Set skips drawing
        // when nothing changed.
        Set(valueField, false);
        UpdateVisuals();
    }

    float ClampValue(float input)
    {
        // Ordering the two ends lets minValue exceed maxValue: with 10 and 0, an input of 12
        // becomes 10.
        float v = Mathf.Clamp(input, MathF.Min(minValueField, maxValueField), MathF.Max(minValueField, maxValueField));
        return wholeNumbersField ? Mathf.Round(v) : v;
    }

    protected virtual void Set(float input, bool sendCallback)
    {
        float newValue = ClampValue(input);
        // Dragging within the same whole number ends here, with no redraw or event. Since the
        // field is stored before the callback, a listener that writes the same value back stops
        // here too.
        if (valueField == newValue) return;
        valueField = newValue;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(newValue);
    }

    void UpdateVisuals()
    {
        int i = (int)axis;
        float nv = normalizedValue;
        if (fillRectField != null && !fillRectField.IsDestroyed)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // At 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed; the other axis keeps
            // the full 0 to 1.
            if (reverse) min[i] = 1f - nv;
            else max[i] = nv;
            fillRectField.anchorMin = min;
            fillRectField.anchorMax = max;
        }
        if (handleRectField != null && !handleRectField.IsDestroyed)
        {
            Vector2 min = Vector2.zero, max = Vector2.one;
            // Both anchors meet at one point along the axis, so the handle moves without being
            // stretched in that direction.
            min[i] = max[i] = reverse ? 1f - nv : nv;
            handleRectField.anchorMin = min;
            handleRectField.anchorMax = max;
        }
    }

    bool MayDrag(PointerEventData eventData) =>
        isActiveAndEnabled && IsInteractable() && eventData.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        // Checked before the base call, so a refused press neither takes the selection nor sets
        // the pressed flag.
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        grabOffset = Vector2.zero;
        if (handleRectField != null && RectTransformUtility.RectangleContainsScreenPoint(handleRectField, eventData.position))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(handleRectField, eventData.position, out Vector2 local);
            grabOffset = local;
        }
        else
        {
            UpdateDrag(eventData);
        }
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) UpdateDrag(eventData);
    }

    /// <summary>A slider follows the pointer at once, without waiting for the drag threshold.</summary>
    public virtual void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    // The value under the pointer along the track: the handle's parent, or the fill's parent without a handle.
    void UpdateDrag(PointerEventData eventData)
    {
        RectTransform? track = handleRectField?.parent as RectTransform ?? fillRectField?.parent as RectTransform;
        if (track == null) return;
        int i = (int)axis;
        Rect r = track.rect;
        float length = i == 0 ? r.width : r.height;
        if (length <= 0f) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, out Vector2 local);
        // Shifts the origin from the track's pivot to its lower left corner. For a 200 wide track
        // with a centred pivot, r.x is -100, so a pointer at 20 becomes 120; a grab offset of 10
        // leaves 110, giving 0.55, or 0.45 when reversed.
        local -= new Vector2(r.x, r.y);
        float t = Mathf.Clamp01((local - grabOffset)[i] / length);
        normalizedValue = reverse ? 1f - t : t;
    }
}
