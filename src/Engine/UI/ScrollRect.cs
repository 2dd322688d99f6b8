namespace Engine.UI;

/// <summary>
/// A scrollable view: dragging moves the <see cref="content"/> rectangle inside the <see cref="viewport"/>
/// (the own rectangle when none is set). Elastic movement lets the content be pulled past its edges with
/// growing resistance and springs it back after the drag; inertia keeps it gliding after a release, slowing
/// down by <see cref="decelerationRate"/> per second until it rests. The drag handlers are virtual so a paging
/// view can build on them.
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    public enum MovementType { Unrestricted, Elastic, Clamped }

    public class ScrollRectEvent : UIEvent<Vector2> { }

    // Below this speed (UI units per second) a glide or a spring-back counts as finished.
    const float RestSpeed = 1f;

    public RectTransform? content;

    public RectTransform? viewport;

    public bool horizontal = true;

    public bool vertical = true;

    public MovementType movementType = MovementType.Elastic;

    /// <summary>Seconds the content takes, roughly, to spring back inside after an elastic pull.</summary>
    public float elasticity = 0.1f;

    public bool inertia = true;

    /// <summary>Fraction of the glide speed kept after one second.</summary>
    public float decelerationRate = 0.135f;

    public float scrollSensitivity = 1f;

    [SerializeField]
    public ScrollRectEvent onValueChanged { get; set; } = new();

    private Scrollbar? horizontalBar;
    private Scrollbar? verticalBar;

    /// <summary>Shows the horizontal position and view size, and scrolls when dragged.</summary>
    [SerializeField]
    public Scrollbar? horizontalScrollbar { get => horizontalBar; set => Rebind(ref horizontalBar, value, OnHorizontalBar); }

    /// <summary>Shows the vertical position and view size, and scrolls when dragged.</summary>
    [SerializeField]
    public Scrollbar? verticalScrollbar { get => verticalBar; set => Rebind(ref verticalBar, value, OnVerticalBar); }

    private void OnHorizontalBar(float value) => horizontalNormalizedPosition = value;
    private void OnVerticalBar(float value) => verticalNormalizedPosition = value;

    private static void Rebind(ref Scrollbar? field, Scrollbar? bar, Action<float> listener)
    {
        if (field == bar) return;
        field?.onValueChanged.RemoveListener(listener);
        field = bar;
        bar?.onValueChanged.AddListener(listener);
    }

    // A clone holds its bars in fields copied from the original, without the listener the setter added.
    protected override void Awake()
    {
        base.Awake();
        var (h, v) = (horizontalBar, verticalBar);
        horizontalBar = verticalBar = null;
        horizontalScrollbar = h;
        verticalScrollbar = v;
    }

    /// <summary>Brings the bars' sizes (view over content) and values (the normalised position) up to date.</summary>
    private void UpdateScrollbars()
    {
        for (int axis = 0; axis < 2; axis++)
        {
            var bar = axis == 0 ? horizontalBar : verticalBar;
            if (bar == null || bar.IsDestroyed) continue;
            float contentSize = contentBounds.size[axis];
            bar.size = contentSize > 0 ? Mathf.Clamp01(viewBounds.size[axis] / contentSize) : 1;
            bar.SetValueWithoutNotify(GetNormalizedPosition(axis));
        }
    }

    Vector2 velocityValue;
    bool dragging;
    Vector2 pointerStartLocal;
    Vector2 contentStartPosition;
    Vector2 previousContentPosition;
    Bounds2 viewBounds;
    Bounds2 contentBounds;
    Bounds2 previousViewBounds;
    Bounds2 previousContentBounds;

    public Vector2 velocity
    {
        get => velocityValue;
        set => velocityValue = value;
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"ScrollRect on \"{gameObject.name}\" needs a RectTransform.");

    // A content object destroyed by the game leaves the view idle instead of failing every frame.
    [System.Diagnostics.CodeAnalysis.MemberNotNullWhen(true, nameof(content))]
    bool hasContent => content != null && !content.IsDestroyed;

    protected RectTransform viewRect => viewport != null ? viewport : rectTransform;

    /// <summary>Whether a drag is in progress.</summary>
    protected bool isDragging => dragging;

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        set
        {
            SetNormalizedPosition(value.x, 0);
            SetNormalizedPosition(value.y, 1);
        }
    }

    /// <summary>0 shows the content's left edge, 1 its right edge.</summary>
    public float horizontalNormalizedPosition
    {
        get => GetNormalizedPosition(0);
        set => SetNormalizedPosition(value, 0);
    }

    /// <summary>0 shows the content's bottom edge, 1 its top edge.</summary>
    public float verticalNormalizedPosition
    {
        get => GetNormalizedPosition(1);
        set => SetNormalizedPosition(value, 1);
    }

    public void StopMovement() => velocityValue = Vector2.zero;

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) velocityValue = Vector2.zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !hasContent) return;
        UpdateBounds();
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out pointerStartLocal);
        contentStartPosition = content.anchoredPosition;
        dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!dragging || eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !hasContent) return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(viewRect, eventData.position, out Vector2 local);
        UpdateBounds();
        Vector2 position = contentStartPosition + (local - pointerStartLocal);
        Vector2 offset = CalculateOffset(position - content.anchoredPosition);
        position += offset;
        if (movementType == MovementType.Elastic)
        {
            if (offset.x != 0f) position.x -= RubberDelta(offset.x, viewBounds.size.x);
            if (offset.y != 0f) position.y -= RubberDelta(offset.y, viewBounds.size.y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (!isActiveAndEnabled || !hasContent) return;
        UpdateBounds();
        Vector2 delta = eventData.scrollDelta;
        delta.y *= -1f;
        if (vertical && !horizontal && MathF.Abs(delta.x) > MathF.Abs(delta.y)) delta.y = delta.x;
        if (horizontal && !vertical && MathF.Abs(delta.y) > MathF.Abs(delta.x)) delta.x = delta.y;
        Vector2 position = content.anchoredPosition + delta * scrollSensitivity;
        if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
        SetContentAnchoredPosition(position);
        UpdateBounds();
    }

    /// <summary>The glide and the spring-back, once per frame in unscaled time.</summary>
    protected override void LateUpdate()
    {
        if (!hasContent) return;
        content.RefreshLayout();
        UpdateBounds();
        float dt = Time.unscaledDeltaTime;
        Vector2 offset = CalculateOffset(Vector2.zero);
        if (!dragging && dt > 0f && (offset != Vector2.zero || velocityValue != Vector2.zero))
        {
            Vector2 position = content.anchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                if (movementType == MovementType.Elastic && offset[axis] != 0f)
                {
                    float speed = velocityValue[axis];
                    position[axis] = SmoothDamp(position[axis], position[axis] + offset[axis], ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < RestSpeed) speed = 0f;
                    velocityValue[axis] = speed;
                }
                else if (inertia)
                {
                    float v = velocityValue[axis] * MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(v) < RestSpeed) v = 0f;
                    velocityValue[axis] = v;
                    position[axis] += v * dt;
                }
                else
                {
                    velocityValue[axis] = 0f;
                }
            }
            if (movementType == MovementType.Clamped) position += CalculateOffset(position - content.anchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (dragging && inertia && dt > 0f)
        {
            Vector2 newVelocity = (content.anchoredPosition - previousContentPosition) / dt;
            velocityValue = Vector2.Lerp(velocityValue, newVelocity, dt * 10f);
        }
        UpdateBounds();
        UpdateScrollbars();
        if (!viewBounds.Equals(previousViewBounds) || !contentBounds.Equals(previousContentBounds)
            || !content.anchoredPosition.Equals(previousContentPosition))
        {
            onValueChanged.Invoke(normalizedPosition);
            previousContentPosition = content.anchoredPosition;
            previousViewBounds = viewBounds;
            previousContentBounds = contentBounds;
        }
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (!hasContent) return;
        Vector2 current = content.anchoredPosition;
        if (!horizontal) position.x = current.x;
        if (!vertical) position.y = current.y;
        if (!position.Equals(current)) content.anchoredPosition = position;
    }

    // Resistance of an elastic pull: it grows with the distance pulled past the edge, relative to the view.
    static float RubberDelta(float overStretching, float viewSize) =>
        (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    // The movement that brings the content (moved by delta) back inside the view along the scrolling axes.
    Vector2 CalculateOffset(Vector2 delta)
    {
        Vector2 offset = Vector2.zero;
        if (movementType == MovementType.Unrestricted) return offset;
        Vector2 min = contentBounds.min + delta, max = contentBounds.max + delta;
        if (horizontal)
        {
            if (min.x > viewBounds.min.x) offset.x = viewBounds.min.x - min.x;
            else if (max.x < viewBounds.max.x) offset.x = viewBounds.max.x - max.x;
        }
        if (vertical)
        {
            if (max.y < viewBounds.max.y) offset.y = viewBounds.max.y - max.y;
            else if (min.y > viewBounds.min.y) offset.y = viewBounds.min.y - min.y;
        }
        return offset;
    }

    // View and content extents in the view's space. Content smaller than the view counts as the view's size,
    // grown around the content's pivot, so it rests at the side its pivot names.
    protected void UpdateBounds()
    {
        RectTransform view = viewRect;
        Rect vr = view.rect;
        viewBounds = new Bounds2(new Vector2(vr.xMin, vr.yMin), new Vector2(vr.xMax, vr.yMax));
        if (!hasContent)
        {
            contentBounds = default;
            return;
        }
        var corners = new Vector3[4];
        content.GetWorldCorners(corners);
        Vector2 min = new(float.MaxValue, float.MaxValue), max = new(float.MinValue, float.MinValue);
        foreach (Vector3 c in corners)
        {
            Vector3 local = view.InverseTransformPoint(c);
            min = Vector2.Min(min, local);
            max = Vector2.Max(max, local);
        }
        Vector2 size = max - min, viewSize = viewBounds.size;
        Vector2 pivot = content.pivot;
        for (int axis = 0; axis < 2; axis++)
        {
            float excess = viewSize[axis] - size[axis];
            if (excess <= 0f) continue;
            min[axis] -= excess * pivot[axis];
            max[axis] += excess * (1f - pivot[axis]);
        }
        contentBounds = new Bounds2(min, max);
    }

    float GetNormalizedPosition(int axis)
    {
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        if (hidden <= 0f) return viewBounds.min[axis] > contentBounds.min[axis] ? 1f : 0f;
        return (viewBounds.min[axis] - contentBounds.min[axis]) / hidden;
    }

    void SetNormalizedPosition(float value, int axis)
    {
        if (!hasContent) return;
        content.RefreshLayout();
        UpdateBounds();
        float hidden = contentBounds.size[axis] - viewBounds.size[axis];
        float wantedMin = viewBounds.min[axis] - value * hidden;
        float shift = wantedMin - contentBounds.min[axis];
        Vector2 position = content.anchoredPosition;
        if (MathF.Abs(shift) > 0.01f)
        {
            position[axis] += shift;
            content.anchoredPosition = position;
            velocityValue[axis] = 0f;
            UpdateBounds();
        }
    }

    // The spring of the elastic movement: critically damped, reaching the target in about smoothTime seconds.
    static float SmoothDamp(float current, float target, ref float speed, float smoothTime, float dt)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (speed + omega * change) * dt;
        speed = (speed - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        if (target - current > 0f == result > target)
        {
            result = target;
            speed = (result - target) / dt;
        }
        return result;
    }

    /// <summary>An axis-aligned box in the view's space.</summary>
    protected readonly record struct Bounds2(Vector2 min, Vector2 max)
    {
        public Vector2 size => max - min;
    }
}
