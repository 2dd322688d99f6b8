namespace Engine;

/// <summary>
/// Pixel layouts. RGB565 and RGBA4444 store two bytes per pixel (what <see cref="Texture2D.Compress"/> turns a
/// texture into); every other format is kept as four bytes per pixel in memory.
/// </summary>
public enum TextureFormat
{
    Alpha8 = 1,
    ARGB4444 = 2,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
    DXT1 = 10,
    DXT5 = 12,
    RGBA4444 = 13,
    BGRA32 = 14,
}
