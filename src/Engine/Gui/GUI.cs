using Engine.UI;

namespace Engine;

/// <summary>
/// Immediate-mode GUI for behaviours' <c>OnGUI</c>, which the frame step calls once per frame after rendering.
/// Rectangles are screen pixels with the origin at the top left, y growing downwards. What is drawn goes to the
/// render backend as UI text items after the canvases (turned into the items' lower-left origin).
/// </summary>
public static class GUI
{
    /// <summary>Tint of everything drawn.</summary>
    public static Color color { get; set; } = Color.white;

    /// <summary>Tint of text and icons (multiplied with <see cref="color"/>).</summary>
    public static Color contentColor { get; set; } = Color.white;

    public static Color backgroundColor { get; set; } = Color.white;

    public static GUISkin skin { get; set; } = new();

    public static void Label(Rect position, string text) => Label(position, text, skin.label);

    public static void Label(Rect position, string text, GUIStyle style)
    {
        if (string.IsNullOrEmpty(text)) return;
        GuiPass pass = GuiPass.Current;
        pass.Draw(pass.Label(new Rect(position.x, Screen.height - position.yMax, position.width, position.height), color * contentColor, text, style));
    }
}
