namespace Engine;

public enum TextAlignment { Left, Center, Right }

/// <summary>
/// Text drawn in the world. A line is <see cref="fontSize"/> × <see cref="characterSize"/> / 10 local units high
/// (a font size of 0 means 13); the backend lays the glyphs out with its fonts.
/// </summary>
public sealed class TextMesh : Renderer
{
    public const int DefaultFontSize = 13;

    [SerializeField] public string text { get; set; } = "";
    [SerializeField] public int fontSize { get; set; }
    [SerializeField] public float characterSize { get; set; } = 1f;
    [SerializeField] public TextAnchor anchor { get; set; } = TextAnchor.UpperLeft;
    [SerializeField] public TextAlignment alignment { get; set; } = TextAlignment.Left;
    [SerializeField] public float lineSpacing { get; set; } = 1f;
    [SerializeField] public Color color { get; set; } = Color.white;
    [SerializeField] public bool richText { get; set; } = true;

    private int EffectiveFontSize => fontSize > 0 ? fontSize : DefaultFontSize;

    /// <summary>A rough box (glyphs taken as half as wide as high); exact sizes come from the backend's fonts.</summary>
    public override Bounds bounds
    {
        get
        {
            // Counted in place: the render pass asks every frame, and splitting the text would allocate each time.
            int lineCount = 1, longest = 0, length = 0;
            foreach (char c in text)
            {
                if (c == '\n') { lineCount++; length = 0; }
                else longest = Math.Max(longest, ++length);
            }
            float lineHeight = EffectiveFontSize * characterSize / 10f;
            float w = longest * lineHeight * 0.5f, h = lineCount * lineHeight * lineSpacing;
            int column = (int)anchor % 3, row = (int)anchor / 3;
            var center = new Vector3(w * (0.5f - column * 0.5f), h * (row * 0.5f - 0.5f), 0);
            var m = transform.localToWorldMatrix;
            var b = new Bounds(m.MultiplyPoint3x4(center - new Vector3(w, h, 0) * 0.5f), Vector3.zero);
            b.Encapsulate(m.MultiplyPoint3x4(center + new Vector3(w, h, 0) * 0.5f));
            return b;
        }
    }

    // The item handed over last. Items are immutable: while the text, its look, its place and its sort keys stay,
    // the same item is handed over again, so a still label costs no allocation per frame.
    private TextDrawItem? _item;

    internal override void CollectDrawItems(in DrawContext context, List<WorldDrawItem> items)
    {
        if (text.Length == 0) return;
        Matrix4x4 world = transform.localToWorldMatrix;
        if (_item is not { } last || !StillStamped(last, context, sharedMaterial) || last.text != text
            || last.fontSize != EffectiveFontSize || !last.characterSize.Equals(characterSize) || last.anchor != anchor
            || last.alignment != alignment || !last.lineSpacing.Equals(lineSpacing) || !last.color.Equals(color)
            || !last.localToWorld.Equals(world))
        {
            _item = Stamped(context, new TextDrawItem
            {
                text = text,
                fontSize = EffectiveFontSize,
                characterSize = characterSize,
                anchor = anchor,
                alignment = alignment,
                lineSpacing = lineSpacing,
                color = color,
                localToWorld = world,
            }, sharedMaterial);
        }
        items.Add(_item);
    }
}
