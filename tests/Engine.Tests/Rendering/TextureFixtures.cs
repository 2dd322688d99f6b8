namespace Engine.Tests.Rendering;

internal static class TextureFixtures
{
    /// <summary>A texture whose every pixel differs from its neighbours, so misplaced copies show.</summary>
    public static Texture2D Pattern(int width, int height, byte seed, byte alpha = 255)
    {
        var texture = new Texture2D(width, height) { name = $"pattern{seed}" };
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new Color32((byte)(x * 7 + seed), (byte)(y * 5 + seed), (byte)(x ^ y), alpha);
        texture.SetPixels32(pixels);
        texture.Apply();
        return texture;
    }
}
