namespace Engine.UI;

/// <summary>
/// A handle that slides along a track (the handle's parent): <see cref="value"/> 0..1 is where it sits, <see
/// cref="size"/> 0..1 how much of the track it covers. Dragging the handle moves it; pressing the track beside
/// it centres it under the pointer. A scroll rect sets both from its content and follows the value.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    public enum Direction { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

    public class ScrollEvent : UIEvent<float> { }

    private RectTransform? _handleRect;
    private Direction _direction;
    private float _value;
    private float _size = 0.2f;
    private int _numberOfSteps;
    private Vector2 _grabOffset;

    [SerializeField] public RectTransform? handleRect { get => _handleRect; set { _handleRect = value; UpdateVisuals(); } }
    [SerializeField] public Direction direction { get => _direction; set { _direction = value; UpdateVisuals(); } }

    /// <summary>How much of the track the handle covers, 0..1.</summary>
    [SerializeField] public float size { get => _size; set { _size = Mathf.Clamp01(value); UpdateVisuals(); } }

    /// <summary>With 2 or more, the value snaps to that many evenly spaced places.</summary>
    [SerializeField] public int numberOfSteps { get => _numberOfSteps; set { _numberOfSteps = value; Set(_value, true); } }

    [SerializeField]
    public float value
    {
        get => Snap(_value);
        set => Set(value, true);
    }

    [SerializeField] public ScrollEvent onValueChanged { get; set; } = new();

    public void SetValueWithoutNotify(float input) => Set(input, false);

    private int Axis => _direction is Direction.LeftToRight or Direction.RightToLeft ? 0 : 1;
    private bool Reverse => _direction is Direction.RightToLeft or Direction.TopToBottom;

    private float Snap(float v)
    {
        if (_numberOfSteps < 2) return v;
        return MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
    }

    private void Set(float input, bool sendCallback)
    {
        float next = Snap(Mathf.Clamp01(input));
        if (next == _value) return;
        _value = next;
        UpdateVisuals();
        if (sendCallback) onValueChanged.Invoke(next);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        if (_handleRect == null || _handleRect.IsDestroyed) return;
        int i = Axis;
        float start = value * (1 - _size);
        if (Reverse) start = 1 - start - _size;
        Vector2 min = Vector2.zero, max = Vector2.one;
        min[i] = start;
        max[i] = start + _size;
        if (!_handleRect.anchorMin.Equals(min)) _handleRect.anchorMin = min;
        if (!_handleRect.anchorMax.Equals(max)) _handleRect.anchorMax = max;
    }

    private bool MayDrag(PointerEventData e) => isActiveAndEnabled && IsInteractable() && e.button == PointerEventData.InputButton.Left;

    public override void OnPointerDown(PointerEventData eventData)
    {
        if (!MayDrag(eventData)) return;
        base.OnPointerDown(eventData);
        _grabOffset = Vector2.zero;
        if (_handleRect != null && RectTransformUtility.RectangleContainsScreenPoint(_handleRect, eventData.position))
        {
            RectTransformUtility.ScreenPointToLocalPointInRectangle(_handleRect, eventData.position, out Vector2 local);
            _grabOffset = local - _handleRect.rect.center;
        }
        else
        {
            Follow(eventData);
        }
    }

    public void OnBeginDrag(PointerEventData eventData) { }

    public void OnDrag(PointerEventData eventData)
    {
        if (MayDrag(eventData)) Follow(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.useDragThreshold = false;

    /// <summary>Puts the handle's centre (less the grab offset) under the pointer.</summary>
    private void Follow(PointerEventData eventData)
    {
        if (_handleRect?.parent is not RectTransform track) return;
        int i = Axis;
        Rect r = track.rect;
        float length = (i == 0 ? r.width : r.height) * (1 - _size);
        if (length <= 0) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(track, eventData.position, out Vector2 local);
        float handleHalf = (i == 0 ? r.width : r.height) * _size / 2;
        float along = (local - _grabOffset)[i] - (i == 0 ? r.xMin : r.yMin) - handleHalf;
        float t = Mathf.Clamp01(along / length);
        value = Reverse ? 1 - t : t;
    }
}
