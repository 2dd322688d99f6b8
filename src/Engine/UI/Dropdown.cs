namespace Engine.UI;

/// <summary>
/// A button showing the chosen option; clicking it opens a list built from <see cref="template"/> (an inactive
/// child holding a <see cref="Toggle"/> item with <see cref="itemText"/> inside), one item per option, the
/// chosen one ticked. The list opens over the whole canvas on a transparent "Blocker": picking an item sets
/// <see cref="value"/>, raises <see cref="onValueChanged"/> and closes the list; a click anywhere else closes it
/// without choosing.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    [Serializable]
    public class OptionData
    {
        public OptionData() { }
        public OptionData(string text) => this.text = text;
        public string text = "";
        public Sprite? image;
    }

    public class DropdownEvent : UIEvent<int> { }

    private int _value;
    private GameObject? _list;
    private GameObject? _blocker;

    public RectTransform? template;
    public Text? captionText;
    public Image? captionImage;
    public Text? itemText;
    public Image? itemImage;
    public List<OptionData> options = [];

    /// <summary>The chosen option's index; set from outside it is clamped to the options and raises the event.</summary>
    [SerializeField]
    public int value
    {
        get => _value;
        set => Set(value, true);
    }

    [SerializeField] public DropdownEvent onValueChanged { get; set; } = new();

    public bool IsExpanded => _list != null && !_list.IsDestroyed;

    public void SetValueWithoutNotify(int input) => Set(input, false);

    private void Set(int input, bool sendCallback)
    {
        int next = options.Count == 0 ? 0 : Math.Clamp(input, 0, options.Count - 1);
        bool changed = next != _value;
        _value = next;
        RefreshShownValue();
        if (sendCallback && changed) onValueChanged.Invoke(next);
    }

    protected override void Start()
    {
        base.Start();
        if (template != null) template.gameObject.SetActive(false);
        RefreshShownValue();
    }

    public void AddOptions(List<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(List<OptionData> more)
    {
        options.AddRange(more);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text and image on the caption.</summary>
    public void RefreshShownValue()
    {
        var option = _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = option?.text ?? "";
        if (captionImage != null)
        {
            captionImage.sprite = option?.image;
            captionImage.enabled = option?.image != null;
        }
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.button != PointerEventData.InputButton.Left || !isActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide();
        else Show();
    }

    /// <summary>Opens the list; logs what is missing when the template cannot make one.</summary>
    public void Show()
    {
        if (IsExpanded || !isActiveAndEnabled) return;
        if (template == null)
        {
            Debug.LogError($"Dropdown \"{gameObject.name}\" has no template; set its template to an inactive child holding the option item.");
            return;
        }
        var templateItem = template.GetComponentInChildren<Toggle>(includeInactive: true);
        if (templateItem == null)
        {
            Debug.LogError($"Dropdown \"{gameObject.name}\": its template \"{template.name}\" holds no Toggle to use as the option item.");
            return;
        }
        string? textPath = itemText != null ? PathBelow(templateItem.transform, itemText.transform) : null;
        string? imagePath = itemImage != null ? PathBelow(templateItem.transform, itemImage.transform) : null;
        string itemPath = PathBelow(template, templateItem.transform) ?? "";

        var list = Instantiate(template.gameObject, template.parent);
        list.name = "Dropdown List";
        list.SetActive(true);
        _list = list;
        // The blocker is the root canvas's last child, so it and the list on it draw over everything else.
        if (Blocker() is { } blocker) list.transform.SetParent(blocker.transform, true);
        var prototype = itemPath.Length == 0 ? list.transform : list.transform.Find(itemPath)!;
        var itemRect = prototype as RectTransform;
        float itemHeight = itemRect?.rect.height ?? 0;
        var content = prototype.parent as RectTransform;
        for (int i = 0; i < options.Count; i++)
        {
            var item = Instantiate(prototype.gameObject, prototype.parent);
            item.name = $"Item {i}: {options[i].text}";
            item.SetActive(true);
            if (textPath is not null && item.transform.Find(textPath)?.GetComponent<Text>() is { } label) label.text = options[i].text;
            if (imagePath is not null && item.transform.Find(imagePath)?.GetComponent<Image>() is { } picture)
            {
                picture.sprite = options[i].image;
                picture.enabled = options[i].image != null;
            }
            var toggle = item.GetComponent<Toggle>()!;
            toggle.SetIsOnWithoutNotify(i == _value);
            int index = i;
            toggle.onValueChanged.AddListener(_ => Choose(index));
            // Without a layout group on the content, items stack downward from where the template item sits.
            if (content?.GetComponent<LayoutGroup>() == null && item.transform is RectTransform rt && itemRect != null)
                rt.anchoredPosition = itemRect.anchoredPosition - new Vector2(0, itemHeight * i);
        }
        prototype.gameObject.SetActive(false);
        if (content != null && content != list.transform && content.GetComponent<ContentSizeFitter>() == null)
            content.sizeDelta = new Vector2(content.sizeDelta.x, itemHeight * options.Count);
    }

    public void Hide()
    {
        if (_list != null && !_list.IsDestroyed) Destroy(_list);
        if (_blocker != null && !_blocker.IsDestroyed) Destroy(_blocker);
        _list = null;
        _blocker = null;
    }

    /// <summary>A transparent full-canvas button that closes the list when clicked; null outside a canvas.</summary>
    private GameObject? Blocker()
    {
        Canvas? root = null;
        for (Transform? t = transform; t != null; t = t.parent)
            if (t.gameObject.GetComponent<Canvas>() is { isActiveAndEnabled: true } c) root = c;
        if (root == null) return null;
        var blocker = new GameObject("Blocker", typeof(RectTransform));
        var rect = (RectTransform)blocker.transform;
        rect.SetParent(root.transform, false);
        rect.anchorMin = Vector2.zero;
        rect.anchorMax = Vector2.one;
        rect.sizeDelta = Vector2.zero;
        blocker.AddComponent<Image>().color = Color.clear;
        blocker.AddComponent<Button>().onClick.AddListener(Hide);
        _blocker = blocker;
        return blocker;
    }

    private void Choose(int index)
    {
        value = index;
        Hide();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    /// <summary>The path from <paramref name="root"/> down to <paramref name="target"/>, or null when it is not below it.</summary>
    private static string? PathBelow(Transform root, Transform target)
    {
        var names = new List<string>();
        for (Transform? t = target; t != null; t = t.parent)
        {
            if (t == root) return string.Join("/", Enumerable.Reverse(names));
            names.Add(t.name);
        }
        return null;
    }
}
