using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;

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
        var raw = new byte[Size * (1 + Size * 4)];
        for (int y = 0; y < Size; y++)
        {
            int row = y * (1 + Size * 4);
            for (int x = 0; x < Size; x++)
            {
                int cx = (x - margin) / cell, cy = (y - margin) / cell;
                bool inside = x >= margin && y >= margin && cx < 5 && cy < 5;
                // The pattern's left three columns come from the digest's bits; the right two mirror them.
                bool on = inside && (hash[3 + cy] >> Math.Min(cx, 4 - cx) & 1) == 1;
                int at = row + 1 + x * 4;
                (raw[at], raw[at + 1], raw[at + 2], raw[at + 3]) = on ? ((byte)r, (byte)g, (byte)b, (byte)255) : ((byte)235, (byte)238, (byte)245, (byte)255);
            }
        }
        using var png = new MemoryStream();
        png.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, Size);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), Size);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        using (var packed = new MemoryStream())
        {
            using (var z = new ZLibStream(packed, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);
            Chunk(png, "IDAT", packed.ToArray());
        }
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    // PNG's chunk checksum (CRC-32, polynomial 0xEDB88320), bit by bit: a few small images need no table.
    static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    static void Chunk(Stream to, string kind, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        to.Write(word);
        var typed = Encoding.ASCII.GetBytes(kind).Concat(data).ToArray();
        to.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(word, Crc32(typed));
        to.Write(word);
    }
}
