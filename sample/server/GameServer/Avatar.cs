using System.Security.Cryptography;
using System.Text;
using StbImageWriteSharp;

namespace Arena.Server;

/// <summary>A player's picture for the web image cache: a mirrored 5×5 pattern in a colour of its own, made
/// from the name's digest, so everyone sees the same picture for the same name.</summary>
public static class Avatar
{
    public const int Size = 64;

    public static byte[] Png(string name)
    {
        var hash = MD5.HashData(Encoding.UTF8.GetBytes(name));
        var (r, g, b) = (hash[0] | 0x40, hash[1] | 0x40, hash[2] | 0x40);
        const int cell = Size / 8, margin = (Size - 5 * cell) / 2;
        var pixels = new byte[Size * Size * 4];
        for (int y = 0; y < Size; y++)
        for (int x = 0; x < Size; x++)
        {
            int cx = (x - margin) / cell, cy = (y - margin) / cell;
            bool inside = x >= margin && y >= margin && cx < 5 && cy < 5;
            // The pattern's left three columns come from the digest's bits; the right two mirror them.
            bool on = inside && (hash[3 + cy] >> Math.Min(cx, 4 - cx) & 1) == 1;
            int at = (y * Size + x) * 4;
            (pixels[at], pixels[at + 1], pixels[at + 2], pixels[at + 3]) = on ? ((byte)r, (byte)g, (byte)b, (byte)255) : ((byte)235, (byte)238, (byte)245, (byte)255);
        }
        using var png = new MemoryStream();
        new ImageWriter().WritePng(pixels, Size, Size, ColorComponents.RedGreenBlueAlpha, png);
        return png.ToArray();
    }
}
