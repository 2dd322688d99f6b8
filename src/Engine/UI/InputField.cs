namespace Engine.UI;

/// <summary>
/// A one-line (or multi-line) text entry. Selecting it (by pressing on it) starts editing; while editing it
/// takes the frame's typed text from the engine's input: characters insert at the caret, backspace removes
/// the one before it, Enter (on a single line) ends the edit, Escape ends it restoring the text of the start.
/// Ending the edit, also by selecting something else, raises <see cref="onEndEdit"/> with the text.
/// </summary>
public class InputField : Selectable, IUpdateSelectedHandler, IPointerClickHandler
{
    public enum LineType { SingleLine, MultiLineSubmit, MultiLineNewline }

    public enum ContentType { Standard, IntegerNumber, DecimalNumber, Password }

    public class OnChangeEvent : UIEvent<string> { }

    public class SubmitEvent : UIEvent<string> { }

    string textValue = "";
    string textAtStart = "";
    int caret;
    bool focused;
    Text? textComponentField;
    Graphic? placeholderField;

    /// <summary>Most characters the text may hold; 0 means no limit.</summary>
    public int characterLimit;

    public LineType lineType = LineType.SingleLine;

    public ContentType contentType = ContentType.Standard;

    public bool readOnly;

    /// <summary>Seconds of one caret blink cycle.</summary>
    public float caretBlinkRate = 0.85f;

    public int caretWidth = 1;

    /// <summary>The text graphic that shows the field's text.</summary>
    [SerializeField]
    public Text? textComponent { get => textComponentField; set { textComponentField = value; UpdateLabel(); } }

    /// <summary>Shown while the text is empty.</summary>
    [SerializeField]
    public Graphic? placeholder { get => placeholderField; set { placeholderField = value; UpdateLabel(); } }

    [SerializeField]
    public string text
    {
        get => textValue;
        set => SetText(value, true);
    }

    [SerializeField]
    public OnChangeEvent onValueChanged { get; set; } = new();

    [SerializeField]
    public SubmitEvent onEndEdit { get; set; } = new();

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    public bool isFocused => focused;

    public int caretPosition
    {
        get => caret;
        set => caret = Math.Clamp(value, 0, textValue.Length);
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateLabel();
    }

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    /// <summary>Starts editing, with the caret at the end of the text.</summary>
    public void ActivateInputField()
    {
        if (focused || !IsInteractable()) return;
        focused = true;
        textAtStart = textValue;
        caret = textValue.Length;
        UpdateLabel();
    }

    /// <summary>Ends editing and raises <see cref="onEndEdit"/> with the text.</summary>
    public void DeactivateInputField()
    {
        if (!focused) return;
        focused = false;
        UpdateLabel();
        onEndEdit.Invoke(textValue);
    }

    public override void OnSelect(BaseEventData eventData)
    {
        base.OnSelect(eventData);
        ActivateInputField();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    /// <summary>A click on a field that ended its edit with Enter starts a new edit.</summary>
    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button == PointerEventData.InputButton.Left) ActivateInputField();
    }

    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
        if (!focused) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            SetText(textAtStart, true);
            DeactivateInputField();
            eventData.Use();
            return;
        }
        if (Input.GetKeyDown(KeyCode.LeftArrow)) caretPosition = caret - 1;
        if (Input.GetKeyDown(KeyCode.RightArrow)) caretPosition = caret + 1;
        if (Input.GetKeyDown(KeyCode.Home)) caret = 0;
        if (Input.GetKeyDown(KeyCode.End)) caret = textValue.Length;
        if (Input.GetKeyDown(KeyCode.Delete) && !readOnly && caret < textValue.Length) SetText(textValue.Remove(caret, 1), true);

        foreach (char ch in TypedThisFrame())
        {
            if (ch == '\b')
            {
                if (!readOnly && caret > 0)
                {
                    caret--;
                    SetText(textValue.Remove(caret, 1), true);
                }
            }
            else if (ch == '\n' || ch == '\r')
            {
                if (lineType == LineType.MultiLineNewline) Insert('\n');
                else
                {
                    DeactivateInputField();
                    break;
                }
            }
            else if (!char.IsControl(ch))
            {
                Insert(ch);
            }
        }
        eventData.Use();
    }

    // Backspace and Enter arrive as the characters '\b' and '\n' (or '\r') in the typed text; a backend that
    // reports them only as key presses is covered by adding them here.
    static string TypedThisFrame()
    {
        string typed = Input.inputString;
        if (!typed.Contains('\b') && Input.GetKeyDown(KeyCode.Backspace)) typed = "\b" + typed;
        if (!typed.Contains('\n') && !typed.Contains('\r') && (Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)))
            typed += "\n";
        return typed;
    }

    void Insert(char ch)
    {
        if (readOnly || !Accepts(ch)) return;
        if (characterLimit > 0 && textValue.Length >= characterLimit) return;
        SetText(textValue.Insert(caret, ch.ToString()), true);
        caret++;
    }

    bool Accepts(char ch) => contentType switch
    {
        ContentType.IntegerNumber => char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !textValue.Contains('-')),
        ContentType.DecimalNumber => char.IsAsciiDigit(ch) || (ch == '-' && caret == 0 && !textValue.Contains('-'))
            || (ch == '.' && !textValue.Contains('.')),
        _ => true,
    };

    void SetText(string? value, bool sendCallback)
    {
        value ??= "";
        if (characterLimit > 0 && value.Length > characterLimit) value = value[..characterLimit];
        if (value == textValue) return;
        textValue = value;
        caret = Math.Min(caret, textValue.Length);
        UpdateLabel();
        if (sendCallback) onValueChanged.Invoke(textValue);
    }

    void UpdateLabel()
    {
        if (textComponentField != null && !textComponentField.IsDestroyed)
            textComponentField.text = contentType == ContentType.Password ? new string('*', textValue.Length) : textValue;
        if (placeholderField != null && !placeholderField.IsDestroyed)
            placeholderField.enabled = textValue.Length == 0;
    }

    /// <summary>
    /// The caret as a thin rectangle after the text before it, while editing and in the visible half of the
    /// blink; null otherwise. Screen coordinates with the origin at the bottom left.
    /// </summary>
    public Rect? GetCaretScreenRect()
    {
        if (!focused || textComponentField == null || textComponentField.IsDestroyed) return null;
        if (caretBlinkRate > 0f && Time.unscaledTime % caretBlinkRate > caretBlinkRate * 0.5f) return null;
        Text label = textComponentField;
        Rect area = label.rectTransform.GetScreenRect();
        float scale = label.transform.lossyScale.x;
        string before = label.text[..Math.Min(caret, label.text.Length)];
        float x = TextMeasure.current.Measure(before, label.fontSize, label.fontStyle, label.lineSpacing, 0f).x * scale;
        float height = label.fontSize * label.lineSpacing * label.transform.lossyScale.y;
        float y = label.alignment switch
        {
            TextAnchor.UpperLeft or TextAnchor.UpperCenter or TextAnchor.UpperRight => area.yMax - height,
            TextAnchor.LowerLeft or TextAnchor.LowerCenter or TextAnchor.LowerRight => area.yMin,
            _ => area.center.y - height * 0.5f,
        };
        return new Rect(area.xMin + x, y, caretWidth, height);
    }
}
