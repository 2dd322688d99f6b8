using Microsoft.Xna.Framework.Graphics;

namespace Engine.Desktop.Rendering;

/// <summary>
/// The blend a material asks for by the end of its shader's name: "…Additive" adds light, "…Multiply" darkens by
/// the colour, "…Screen" lightens by it; everything else blends by straight alpha.
/// </summary>
public static class MaterialBlend
{
    private static readonly BlendState Multiply = new()
    {
        ColorSourceBlend = Blend.DestinationColor,
        ColorDestinationBlend = Blend.InverseSourceAlpha,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };

    private static readonly BlendState Screen = new()
    {
        ColorSourceBlend = Blend.One,
        ColorDestinationBlend = Blend.InverseSourceColor,
        AlphaSourceBlend = Blend.One,
        AlphaDestinationBlend = Blend.InverseSourceAlpha,
    };

    // Vertex colours carry straight alpha: light is added in proportion to it.
    private static readonly BlendState Additive = new()
    {
        ColorSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.SourceAlpha,
        AlphaDestinationBlend = Blend.One,
    };

    public static BlendState For(Material? material)
    {
        string? shader = material?.shader?.name;
        if (shader is null) return BlendState.NonPremultiplied;
        if (shader.EndsWith("Additive", StringComparison.Ordinal)) return Additive;
        if (shader.EndsWith("Multiply", StringComparison.Ordinal)) return Multiply;
        if (shader.EndsWith("Screen", StringComparison.Ordinal)) return Screen;
        return BlendState.NonPremultiplied;
    }
}
