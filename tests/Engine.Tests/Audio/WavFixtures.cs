/*
 * Builds WAV files in memory for audio tests, along with 16-bit sample data to put in them. Pcm16
 * turns samples into little-endian bytes, and Wav wraps such bytes in a RIFF header.
 */
using System.Buffers.Binary;

namespace Engine.Tests.Audio;

internal static class WavFixtures
{
    /// <summary>A WAV file holding the given sample bytes.</summary>
    public static byte[] Wav(int format, int channels, int frequency, int bits, byte[] data, bool extraChunk = false)
    {
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write("RIFF"u8);
        w.Write(0);
        w.Write("WAVE"u8);
        if (extraChunk)
        {
            // The chunk declares 3 bytes but 4 follow, because RIFF pads odd-sized chunks to an
            // even length; a reader must skip the pad byte to find the next tag.
            w.Write("LIST"u8);
            w.Write(3);
            w.Write(new byte[] { 1, 2, 3, 0 });
        }
        w.Write("fmt "u8);
        w.Write(16);
        w.Write((short)format);
        w.Write((short)channels);
        w.Write(frequency);
        w.Write(frequency * channels * bits / 8);
        w.Write((short)(channels * bits / 8));
        w.Write((short)bits);
        w.Write("data"u8);
        w.Write(data.Length);
        w.Write(data);
        w.Flush();
        var bytes = stream.ToArray();
        // The size written as zero above is known only now; it leaves out the 8 bytes of the tag
        // and the size field.
        BinaryPrimitives.WriteInt32LittleEndian(bytes.AsSpan(4), bytes.Length - 8);
        return bytes;
    }

    public static byte[] Pcm16(params short[] samples)
    {
        var data = new byte[samples.Length * 2];
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), samples[i]);
        return data;
    }
}
