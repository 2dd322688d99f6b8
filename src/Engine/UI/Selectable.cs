/*
 * Turns pointer and selection events into a tint. The handlers record pointerInside, pointerDown
 * and hasSelection, then call ApplyState, which derives the state afresh from those flags and
 * IsInteractable and fades the target graphic to the matching colour. A press asks the event
 * system for the selection, while hasSelection itself changes only in OnSelect, OnDeselect and
 * OnDisable. Slider and Scrollbar build on this by overriding OnPointerDown and calling the base
 * version once their own check passes.
 */
namespace Engine.UI;

/// <summary>
/// Base of the interactive widgets: it tracks whether the pointer is inside and pressed, takes the selection
/// when pressed, and tints its target graphic for the state (normal, highlighted, pressed, selected, disabled).
/// </summary>
[RequireComponent(typeof(RectTransform))]
public class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    public enum Transition { None, ColorTint }

    protected enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

    bool interactableValue = true;
    bool pointerInside;
    bool pointerDown;
    bool hasSelection;

    public Transition transition = Transition.ColorTint;

    public ColorBlock colors = ColorBlock.defaultColorBlock;

    /// <summary>The graphic tinted for the state; usually the widget's own background image.</summary>
    public Graphic? targetGraphic;

    [SerializeField]
    public bool interactable
    {
        get => interactableValue;
        set
        {
            if (interactableValue == value) return;
            interactableValue = value;
            // Gives up the selection only after the field is already false, so a repaint triggered
            // from here sees the widget as Disabled.
            if (!value && EventSystem.current?.currentSelectedGameObject == gameObject) EventSystem.current.SetSelectedGameObject(null);
            ApplyState();
        }
    }

    public RectTransform rectTransform => transform as RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{gameObject.name}\" needs a RectTransform.");

    /// <summary>Interactable here and not switched off by a parent group.</summary>
    public virtual bool IsInteractable() => interactableValue && CanvasGroup.AllowsInteraction(transform);

    /// <summary>
    /// The first match wins, so a selected widget still shows Pressed while held. If the pointer
    /// slides off during a press, the state drops to Selected or Normal, and sliding back restores
    /// Pressed because pointerDown lasts until the release.
    /// </summary>
    protected SelectionState currentSelectionState =>
        !IsInteractable() ? SelectionState.Disabled
        : pointerDown && pointerInside ? SelectionState.Pressed
        : hasSelection ? SelectionState.Selected
        : pointerInside ? SelectionState.Highlighted
        : SelectionState.Normal;

    protected bool IsPressed() => isActiveAndEnabled && pointerDown && pointerInside;

    protected override void Awake()
    {
        // A graphic assigned beforehand is kept; if none is found either, ApplyState returns
        // without tinting.
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected override void OnEnable() => ApplyState();

    protected override void OnDisable()
    {
        // Cleared together so that a widget disabled in the middle of a press does not come back
        // looking held, hovered or selected.
        pointerInside = pointerDown = hasSelection = false;
        ApplyState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        // Only the selection depends on being interactable; the press is recorded either way, and
        // the tint stays Disabled because that state is tested first.
        if (IsInteractable()) eventData.eventSystem?.SetSelectedGameObject(gameObject, eventData);
        pointerDown = true;
        ApplyState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left) return;
        pointerDown = false;
        ApplyState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        pointerInside = true;
        ApplyState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        pointerInside = false;
        ApplyState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        hasSelection = true;
        ApplyState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        hasSelection = false;
        ApplyState();
    }

    /// <summary>Makes this widget the event system's selected object.</summary>
    public virtual void Select()
    {
        EventSystem? es = EventSystem.current;
        // Leaves a selection change already under way alone instead of nesting another inside it.
        if (es == null || es.alreadySelecting) return;
        es.SetSelectedGameObject(gameObject);
    }

    void ApplyState()
    {
        if (transition != Transition.ColorTint || targetGraphic == null || targetGraphic.IsDestroyed) return;
        Color tint = currentSelectionState switch
        {
            SelectionState.Highlighted => colors.highlightedColor,
            SelectionState.Pressed => colors.pressedColor,
            SelectionState.Selected => colors.selectedColor,
            SelectionState.Disabled => colors.disabledColor,
            _ => colors.normalColor,
        };
        targetGraphic.CrossFadeColor(tint * colors.colorMultiplier, colors.fadeDuration, true, true);
    }
}
