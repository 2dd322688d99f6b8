namespace Engine.Desktop.Rendering;

using Engine.Desktop.Graphics;

/// <summary>
/// The blend a material asks for by the end of its shader's name: "…Additive" adds light, "…Multiply" darkens by
/// the colour, "…Screen" lightens by it; everything else blends by straight alpha.
/// </summary>
public static class MaterialBlend
{
    public static BlendKind For(Material? material)
    {
        string? shader = material?.shader?.name;
        if (shader is null) return BlendKind.Alpha;
        if (shader.EndsWith("Additive", StringComparison.Ordinal)) return BlendKind.Additive;
        if (shader.EndsWith("Multiply", StringComparison.Ordinal)) return BlendKind.Multiply;
        if (shader.EndsWith("Screen", StringComparison.Ordinal)) return BlendKind.Screen;
        return BlendKind.Alpha;
    }
}
