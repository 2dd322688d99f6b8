namespace Engine.Desktop.Audio;

/// <summary>Converts samples in -1..1 to the 16-bit little-endian PCM the sound device plays.</summary>
public static class Pcm16
{
    public static byte[] FromFloats(ReadOnlySpan<float> samples)
    {
        var bytes = new byte[samples.Length * 2];
        Write(samples, bytes);
        return bytes;
    }

    /// <summary>Writes the samples into <paramref name="bytes"/>, two bytes each, so a player can reuse one buffer.</summary>
    public static void Write(ReadOnlySpan<float> samples, Span<byte> bytes)
    {
        if (bytes.Length < samples.Length * 2)
            throw new ArgumentException($"{samples.Length} samples need {samples.Length * 2} bytes, the buffer has {bytes.Length}", nameof(bytes));
        for (var i = 0; i < samples.Length; i++)
        {
            var value = (short)Math.Round(Math.Clamp(samples[i], -1f, 1f) * short.MaxValue);
            bytes[i * 2] = (byte)value;
            bytes[i * 2 + 1] = (byte)(value >> 8);
        }
    }
}
