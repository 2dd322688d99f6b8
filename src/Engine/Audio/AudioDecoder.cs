/*
 * Turns the bytes of a sound file into interleaved floats plus channel count and sample rate.
 * Decode looks at the leading signature and hands the whole array to DecodeWav, which walks the
 * chunks itself and converts samples in WavSamples, or to DecodeOgg, which leaves the decoding to
 * NVorbis. The sample rate is passed on unchecked, and AudioClip.Decode refuses one below 1.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Engine;

/// <summary>Decodes WAV (PCM integer or float) and Ogg Vorbis files to interleaved float samples in [-1, 1].</summary>
internal static class AudioDecoder
{
    internal sealed record Decoded(float[] Samples, int Channels, int Frequency);

    /// <summary>Chooses the decoder by the file's signature; throws <see cref="InvalidDataException"/> on damaged data.</summary>
    public static Decoded Decode(byte[] file)
    {
        // The length test comes first so that the slices cannot run past a short file. Bytes 4 to
        // 7, the declared size, are not consulted.
        if (file.Length >= 12 && file.AsSpan(0, 4).SequenceEqual("RIFF"u8) && file.AsSpan(8, 4).SequenceEqual("WAVE"u8))
            return DecodeWav(file);
        if (file.Length >= 4 && file.AsSpan(0, 4).SequenceEqual("OggS"u8))
            return DecodeOgg(file);
        throw new InvalidDataException("the data is neither a WAV nor an Ogg Vorbis file");
    }

    public static Decoded DecodeWav(byte[] file)
    {
        var span = file.AsSpan();
        int format = 0, channels = 0, frequency = 0, bits = 0;
        int pos = 12;
        // A chunk header takes 8 bytes, so fewer bytes left over at the end are ignored.
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(pos + 4, 4));
            int body = pos + 8;
            if (size < 0 || body + size > span.Length)
            {
                // A truncated last data chunk still carries usable samples; any other overrun is damage.
                if (!id.SequenceEqual("data"u8) || size < 0) throw new InvalidDataException("a WAV chunk runs past the end of the file");
                size = span.Length - body;
            }
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16) throw new InvalidDataException("the WAV format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body, 2));
                channels = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 2, 2));
                frequency = BinaryPrimitives.ReadInt32LittleEndian(span.Slice(body + 4, 4));
                bits = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 14, 2));
                const int Extensible = 0xFFFE;
                // The extensible format keeps the real encoding in the first two bytes of its
                // sub-format, at offset 24, hence the minimum size of 26.
                if (format == Extensible && size >= 26) format = BinaryPrimitives.ReadUInt16LittleEndian(span.Slice(body + 24, 2));
            }
            else if (id.SequenceEqual("data"u8))
            {
                // Zero channels means that no usable format chunk has been read, and the samples
                // cannot be interpreted without one.
                if (channels == 0) throw new InvalidDataException("the WAV data chunk comes before its format chunk");
                return new Decoded(WavSamples(span.Slice(body, size), format, bits), channels, frequency);
            }
            // Chunks are padded to an even length, so a size of 5 advances by 6.
            pos = body + size + (size & 1);
        }
        throw new InvalidDataException("the WAV file has no data chunk");
    }

    private static float[] WavSamples(ReadOnlySpan<byte> data, int format, int bits)
    {
        const int Pcm = 1, IeeeFloat = 3;
        int width = bits / 8;
        // This check also guards the division below: past it, width is between 1 and 4.
        if (format == Pcm && bits is not (8 or 16 or 24 or 32) || format == IeeeFloat && bits != 32 || format is not (Pcm or IeeeFloat))
            throw new InvalidDataException($"WAV encoding {format} with {bits} bits per sample is not supported (use PCM 8/16/24/32-bit or 32-bit float)");
        // Integer division drops an incomplete last sample: 7 bytes of 16-bit data give 3 samples.
        var samples = new float[data.Length / width];
        for (int i = 0; i < samples.Length; i++)
        {
            var s = data.Slice(i * width, width);
            // 8-bit PCM is unsigned around 128, so 0 gives -1 and 128 gives 0. For 24 bits the
            // signed top byte carries the sign: bytes 00 00 80 give -8388608, which becomes -1.
            // Float samples are taken unscaled.
            samples[i] = (format, bits) switch
            {
                (IeeeFloat, _) => BinaryPrimitives.ReadSingleLittleEndian(s),
                (_, 8) => (s[0] - 128) / 128f,
                (_, 16) => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                (_, 24) => ((s[0] | s[1] << 8 | (sbyte)s[2] << 16)) / 8388608f,
                _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
            };
        }
        return samples;
    }

    public static Decoded DecodeOgg(byte[] file)
    {
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), closeOnDispose: true);
            // The declared length only sets the starting capacity, capped at 16,777,216 floats.
            // The list still grows if more samples arrive.
            var samples = new List<float>((int)Math.Min(reader.TotalSamples * reader.Channels, 1 << 24));
            var block = new float[4096 * reader.Channels];
            int read;
            while ((read = reader.ReadSamples(block, 0, block.Length)) > 0)
                samples.AddRange(block.AsSpan(0, read));
            return new Decoded(samples.ToArray(), reader.Channels, reader.SampleRate);
        }
        catch (Exception e) when (e is not OutOfMemoryException and not InvalidDataException)
        {
            // Callers then need to handle just one exception type for damaged data, while running
            // out of memory passes through unchanged.
            throw new InvalidDataException($"the Ogg Vorbis stream is damaged ({e.Message})", e);
        }
    }
}
