namespace Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="isOn"/>, the checkmark graphic shows when on, and
/// <see cref="onValueChanged"/> reports each change. In a group, turning one on turns the others off.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    public class ToggleEvent : UIEvent<bool> { }

    bool isOnValue;
    ToggleGroup? groupValue;

    /// <summary>The checkmark, shown when on and hidden (alpha 0) when off.</summary>
    public Graphic? graphic;

    [SerializeField]
    public bool isOn
    {
        get => isOnValue;
        set => Set(value, true);
    }

    [SerializeField]
    public ToggleGroup? group
    {
        get => groupValue;
        set
        {
            groupValue?.UnregisterToggle(this);
            groupValue = value;
            if (value == null) return;
            value.RegisterToggle(this);
            if (isOnValue) value.NotifyToggleOn(this);
        }
    }

    [SerializeField]
    public ToggleEvent onValueChanged { get; set; } = new();

    public void SetIsOnWithoutNotify(bool value) => Set(value, false);

    protected override void OnEnable()
    {
        base.OnEnable();
        groupValue?.RegisterToggle(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        groupValue?.UnregisterToggle(this);
        base.OnDisable();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        isOn = !isOn;
    }

    void Set(bool value, bool sendCallback)
    {
        if (isOnValue == value) return;
        // The last toggle on in a group that does not allow switching off stays on.
        if (!value && groupValue != null && groupValue.isActiveAndEnabled && !groupValue.allowSwitchOff
            && groupValue.ActiveToggles().All(t => t == this))
            return;
        isOnValue = value;
        if (value && groupValue != null && groupValue.isActiveAndEnabled) groupValue.NotifyToggleOn(this, sendCallback);
        ShowGraphic();
        if (sendCallback) onValueChanged.Invoke(value);
    }

    void ShowGraphic()
    {
        if (graphic != null && !graphic.IsDestroyed) graphic.canvasRenderer.SetAlpha(isOnValue ? 1f : 0f);
    }
}
