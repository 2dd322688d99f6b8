namespace Engine.UI;

/// <summary>
/// Sets the scale of a screen-space canvas: a constant factor, or one derived from the screen size against a
/// reference resolution, matching the width, the height or a blend of both.
/// </summary>
public class CanvasScaler : Behaviour
{
    public enum ScaleMode { ConstantPixelSize, ScaleWithScreenSize }

    public ScaleMode uiScaleMode = ScaleMode.ConstantPixelSize;

    /// <summary>The factor used in constant pixel size mode.</summary>
    public float scaleFactor = 1f;

    /// <summary>The resolution the layout was designed for, in the scale-with-screen-size mode.</summary>
    public Vector2 referenceResolution = new(800f, 600f);

    /// <summary>0 matches the width, 1 the height; values between blend the two.</summary>
    public float matchWidthOrHeight;

    /// <summary>Pixels per unit that a sprite with this many pixels per unit is shown at natively.</summary>
    public float referencePixelsPerUnit = 100f;

    public float ComputeScaleFactor(Vector2 screenSize)
    {
        if (uiScaleMode == ScaleMode.ConstantPixelSize) return scaleFactor;
        if (referenceResolution.x <= 0f || referenceResolution.y <= 0f || screenSize.x <= 0f || screenSize.y <= 0f) return 1f;
        // Blending in log space keeps the result symmetric: half-way between twice as wide and twice as high is 1.
        float logWidth = MathF.Log2(screenSize.x / referenceResolution.x);
        float logHeight = MathF.Log2(screenSize.y / referenceResolution.y);
        float match = Mathf.Clamp01(matchWidthOrHeight);
        return MathF.Pow(2f, logWidth + (logHeight - logWidth) * match);
    }
}
