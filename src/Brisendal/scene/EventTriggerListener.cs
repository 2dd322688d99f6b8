/*
 * Lets code outside a component react to what happens to a GameObject by assigning delegates,
 * without a Behaviour subclass for each case. A caller gets the component through Get and fills
 * the fields it needs; an event then enters the matching handler method, which passes it straight
 * to its field. UI callbacks receive the listener's own gameObject, so one function can serve
 * several objects, while physics callbacks receive only the Collision or Collider. The fields are
 * the only state declared here, and a plain assignment replaces the callback that was there.
 */
using Engine;
using Engine.UI;

namespace Brisendal;

/// <summary>
/// Forwards the pointer, selection, collision and trigger events of its object to the callbacks in its fields.
/// An empty field ignores its event. Pointer positions passed on are the pointer's screen position in pixels.
/// </summary>
public class EventTriggerListener : Behaviour,
    IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler,
    ISelectHandler, IUpdateSelectedHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public delegate void VoidDelegate(GameObject go);
    /// <summary>
    /// Adds the pointer position to the object; onDown, onBeginDrag and onDrag use this shape.
    /// </summary>
    public delegate void DragDelegate(GameObject go, Vector2 data);
    public delegate void CollisionDelegate(Collision collision);
    public delegate void Collision2DDelegate(Collision2D collision);
    public delegate void ColliderDelegate(Collider collider);
    public delegate void Collider2DDelegate(Collider2D collider);

    public VoidDelegate? onClick;
    public DragDelegate? onDown;
    public VoidDelegate? onEnter;
    public VoidDelegate? onExit;
    public VoidDelegate? onUp;
    public VoidDelegate? onSelect;
    public VoidDelegate? onUpdateSelect;
    public DragDelegate? onBeginDrag;
    public DragDelegate? onDrag;
    /// <summary>
    /// Carries no position, unlike onBeginDrag and onDrag, so a callback that needs the release
    /// point has to remember the last one onDrag gave it.
    /// </summary>
    public VoidDelegate? onEndDrag;
    public CollisionDelegate? onCollisionEnter;
    public Collision2DDelegate? onCollisionEnter2D;
    public CollisionDelegate? onCollisionExit;
    public Collision2DDelegate? onCollisionExit2D;
    public CollisionDelegate? onCollisionStay;
    public Collision2DDelegate? onCollisionStay2D;
    public ColliderDelegate? onTriggerEnter;
    public Collider2DDelegate? onTriggerEnter2D;
    public ColliderDelegate? onTriggerExit;
    public Collider2DDelegate? onTriggerExit2D;

    /// <summary>The object's listener, added first when it has none.</summary>
    public static EventTriggerListener Get(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        // Once the object has a listener, later calls find that one, so callbacks set through an
        // earlier call are still in place and callers share the same fields.
        return go.GetComponent<EventTriggerListener>() ?? go.AddComponent<EventTriggerListener>();
    }

    public void OnPointerClick(PointerEventData eventData) => onClick?.Invoke(gameObject);
    public void OnPointerDown(PointerEventData eventData) => onDown?.Invoke(gameObject, eventData.position);
    public void OnPointerEnter(PointerEventData eventData) => onEnter?.Invoke(gameObject);
    public void OnPointerExit(PointerEventData eventData) => onExit?.Invoke(gameObject);
    public void OnPointerUp(PointerEventData eventData) => onUp?.Invoke(gameObject);
    public void OnSelect(BaseEventData eventData) => onSelect?.Invoke(gameObject);
    public void OnUpdateSelected(BaseEventData eventData) => onUpdateSelect?.Invoke(gameObject);
    public void OnBeginDrag(PointerEventData eventData) => onBeginDrag?.Invoke(gameObject, eventData.position);
    public void OnDrag(PointerEventData eventData) => onDrag?.Invoke(gameObject, eventData.position);
    /// <summary>
    /// The event's position is dropped here because VoidDelegate has no parameter for it.
    /// </summary>
    public void OnEndDrag(PointerEventData eventData) => onEndDrag?.Invoke(gameObject);

    // Physics messages, sent by name to every component of the object.
    private void OnCollisionEnter(Collision collision) => onCollisionEnter?.Invoke(collision);
    private void OnCollisionEnter2D(Collision2D collision) => onCollisionEnter2D?.Invoke(collision);
    private void OnCollisionExit(Collision collision) => onCollisionExit?.Invoke(collision);
    private void OnCollisionExit2D(Collision2D collision) => onCollisionExit2D?.Invoke(collision);
    private void OnCollisionStay(Collision collision) => onCollisionStay?.Invoke(collision);
    private void OnCollisionStay2D(Collision2D collision) => onCollisionStay2D?.Invoke(collision);
    /// <summary>
    /// Passes on the other object's collider alone; a callback that must know which object was
    /// entered has to capture it when it is assigned.
    /// </summary>
    private void OnTriggerEnter(Collider other) => onTriggerEnter?.Invoke(other);
    private void OnTriggerEnter2D(Collider2D other) => onTriggerEnter2D?.Invoke(other);
    private void OnTriggerExit(Collider other) => onTriggerExit?.Invoke(other);
    private void OnTriggerExit2D(Collider2D other) => onTriggerExit2D?.Invoke(other);
}
