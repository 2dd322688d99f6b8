using Engine.UI;

namespace Engine;

/// <summary>How immediate-mode GUI text looks: size, alignment, wrapping and spacing around it.</summary>
public class GUIStyle
{
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public bool wordWrap;

    /// <summary>Pixels between a layout label and the next one.</summary>
    public float margin = 4f;

    public GUIStyle() { }

    public GUIStyle(GUIStyle other)
    {
        fontSize = other.fontSize;
        fontStyle = other.fontStyle;
        alignment = other.alignment;
        wordWrap = other.wordWrap;
        margin = other.margin;
    }

    /// <summary>Size of the text in this style, wrapping at <paramref name="width"/> when the style wraps.</summary>
    public Vector2 CalcSize(string text, float width = 0f) =>
        TextMeasure.current.Measure(text, fontSize, fontStyle, 1f, wordWrap ? width : 0f);
}

/// <summary>The styles the immediate-mode GUI draws with.</summary>
public class GUISkin
{
    public GUIStyle label = new() { wordWrap = true };
}
