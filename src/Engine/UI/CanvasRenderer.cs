namespace Engine.UI;

/// <summary>
/// Per-object draw state of a UI graphic that widgets change without touching the graphic's own colour: the
/// tint of a button's transition, the alpha of a toggle's checkmark.
/// </summary>
public class CanvasRenderer : Component
{
    Color tint = Color.white;

    /// <summary>When set, the graphic is not drawn (it still receives raycasts).</summary>
    public bool cull;

    public Color GetColor() => tint;

    public void SetColor(Color color) => tint = color;

    public float GetAlpha() => tint.a;

    public void SetAlpha(float alpha) => tint = new Color(tint.r, tint.g, tint.b, alpha);
}
