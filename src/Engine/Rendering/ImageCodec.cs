using StbImageSharp;
using StbImageWriteSharp;

namespace Engine;

/// <summary>
/// PNG/JPEG decoding and PNG encoding on the CPU. Pixel rows are kept bottom row first, so that pixel (0, 0) is
/// the lower-left corner as texture coordinates expect; the image files store the top row first.
/// </summary>
internal static class ImageCodec
{
    internal readonly record struct Image(int Width, int Height, byte[] Rgba);

    /// <summary>Decodes an image file held in memory; throws <see cref="InvalidDataException"/> when it is not one.</summary>
    public static Image Decode(ReadOnlySpan<byte> file)
    {
        if (file.IsEmpty) throw new InvalidDataException("the image data is empty");
        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(file.ToArray(), StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the data is not a PNG or JPEG image ({e.Message})", e);
        }
        if (result is null || result.Data is null || result.Width <= 0 || result.Height <= 0)
            throw new InvalidDataException("the data is not a PNG or JPEG image");
        return new Image(result.Width, result.Height, FlipRows(result.Data, result.Width, result.Height));
    }

    public static byte[] EncodePng(int width, int height, byte[] rgbaBottomUp)
    {
        var topDown = FlipRows(rgbaBottomUp, width, height);
        using var stream = new MemoryStream();
        new ImageWriter().WritePng(topDown, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, stream);
        return stream.ToArray();
    }

    private static byte[] FlipRows(byte[] rgba, int width, int height)
    {
        var flipped = new byte[width * height * 4];
        int row = width * 4;
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(rgba, y * row, flipped, (height - 1 - y) * row, row);
        return flipped;
    }
}
