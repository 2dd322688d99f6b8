namespace Engine;

/// <summary>
/// Immediate-mode GUI with automatic layout: each call places its control below the previous one, from the
/// top-left corner of the screen, starting again at every GUI pass.
/// </summary>
public static class GUILayout
{
    public static void Label(string text) => Label(text, GUI.skin.label);

    public static void Label(string text, GUIStyle style)
    {
        GuiPass pass = GuiPass.Current;
        float width = Screen.width - pass.layoutLeft;
        Vector2 size = style.CalcSize(text ?? "", width);
        float height = MathF.Max(size.y, style.fontSize);
        var rect = new Rect(pass.layoutLeft, pass.layoutTop, style.wordWrap ? width : MathF.Max(size.x, 1f), height);
        pass.Advance(height + style.margin);
        GUI.Label(rect, text ?? "", style);
    }

    /// <summary>Empty vertical space in the automatic layout.</summary>
    public static void Space(float pixels) => GuiPass.Current.Advance(pixels);
}
