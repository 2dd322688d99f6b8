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

    /// <summary>The default of <see cref="MaxSide"/>.</summary>
    public const int DefaultMaxSide = 8192;

    /// <summary>The longest side, in pixels, of an image that is decoded: a small file may declare a huge image,
    /// and its pixels would be allocated before any of them is read.</summary>
    public static int MaxSide { get; set; } = DefaultMaxSide;

    /// <summary>Whether the bytes start like a PNG or JPEG file.</summary>
    public static bool LooksLikeImage(ReadOnlySpan<byte> file) =>
        file.StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G']) || file.StartsWith((ReadOnlySpan<byte>)[0xFF, 0xD8, 0xFF]);

    /// <summary>Decodes an image file held in memory; throws <see cref="InvalidDataException"/> when it is not one
    /// or declares a side longer than <see cref="MaxSide"/>. Safe on any thread.</summary>
    public static Image Decode(ReadOnlySpan<byte> file)
    {
        if (file.IsEmpty) throw new InvalidDataException("the image data is empty");
        var bytes = file.ToArray();
        ImageResult result;
        try
        {
            CheckPngChunks(bytes);
            var info = ImageInfo.FromStream(new MemoryStream(bytes, writable: false));
            if (info is { } declared && (declared.Width > MaxSide || declared.Height > MaxSide))
                throw new InvalidDataException(
                    $"the image declares {declared.Width}x{declared.Height} pixels, more than the limit of {MaxSide} pixels per side (the setting \"imageSizeLimit\")");
            result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (InvalidDataException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new InvalidDataException($"the data is not a PNG or JPEG image ({e.Message})", e);
        }
        if (result is null || result.Data is null || result.Width <= 0 || result.Height <= 0)
            throw new InvalidDataException("the data is not a PNG or JPEG image");
        return new Image(result.Width, result.Height, FlipRowsInPlace(result.Data, result.Width, result.Height));
    }

    // The decoder makes room for a PNG chunk as large as the chunk says before it reads it, so a chunk may not
    // declare more bytes than the file holds.
    private static void CheckPngChunks(byte[] file)
    {
        if (!file.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, (byte)'P', (byte)'N', (byte)'G'])) return;
        for (long at = 8; at + 8 <= file.Length;)
        {
            long length = System.Buffers.Binary.BinaryPrimitives.ReadUInt32BigEndian(file.AsSpan((int)at, 4));
            long remaining = file.Length - at - 12;
            if (length > remaining)
                throw new InvalidDataException($"a PNG chunk at byte {at} declares {length} bytes, but the file holds only {Math.Max(0, remaining)} more");
            if (file.AsSpan((int)at + 4, 4).SequenceEqual("IEND"u8)) return; // what follows the image is not read
            at += 12 + length;
        }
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

    // In place, so a decoded image is held once.
    private static byte[] FlipRowsInPlace(byte[] rgba, int width, int height)
    {
        int row = width * 4;
        var swap = new byte[row];
        for (int top = 0, bottom = height - 1; top < bottom; top++, bottom--)
        {
            var a = rgba.AsSpan(top * row, row);
            var b = rgba.AsSpan(bottom * row, row);
            a.CopyTo(swap);
            b.CopyTo(a);
            swap.CopyTo(b);
        }
        return rgba;
    }
}
