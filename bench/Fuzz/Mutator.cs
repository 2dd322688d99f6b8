namespace Fuzz;

/// <summary>
/// Makes input number <c>i</c> of a run from the corpus and the seed alone, so any input a run reports can be
/// made again (<c>--replay</c>). Each input is a corpus entry, or a splice of two, with one to eight edits:
/// flipped bits, replaced or inserted bytes, values at the edges of their type, deleted, copied or repeated runs.
/// </summary>
public sealed class Mutator(IReadOnlyList<byte[]> corpus, int seed)
{
    static readonly byte[] EdgeBytes = [0, 1, 0x7F, 0x80, 0xFF, 0xFE, (byte)'"', (byte)'{', (byte)'[', (byte)',', (byte)':', (byte)'-', (byte)'\n'];
    static readonly long[] EdgeValues = [0, 1, -1, 127, 128, 255, 256, 32767, -32768, 65535, 65536, int.MaxValue, int.MinValue, uint.MaxValue, long.MaxValue];

    public byte[] Make(long index)
    {
        var random = new Random(HashCode.Combine(seed, index));
        var input = new List<byte>(corpus[random.Next(corpus.Count)]);
        if (index < corpus.Count) return corpus[(int)index];
        if (random.Next(8) == 0) Splice(input, corpus[random.Next(corpus.Count)], random);
        int edits = 1 + random.Next(8);
        for (int e = 0; e < edits; e++) Edit(input, random);
        return input.ToArray();
    }

    static void Splice(List<byte> input, byte[] other, Random random)
    {
        if (input.Count == 0 || other.Length == 0) return;
        int cut = random.Next(input.Count);
        int from = random.Next(other.Length);
        input.RemoveRange(cut, input.Count - cut);
        input.AddRange(other.AsSpan(from).ToArray());
    }

    static void Edit(List<byte> input, Random random)
    {
        int at = input.Count == 0 ? 0 : random.Next(input.Count);
        switch (random.Next(input.Count == 0 ? 1 : 9))
        {
            case 0: input.Insert(at, (byte)random.Next(256)); break;
            case 1: input[at] ^= (byte)(1 << random.Next(8)); break;
            case 2: input[at] = (byte)random.Next(256); break;
            case 3: input[at] = EdgeBytes[random.Next(EdgeBytes.Length)]; break;
            case 4: input.RemoveRange(at, Math.Min(input.Count - at, 1 + random.Next(16))); break;
            case 5:
            {
                int length = Math.Min(input.Count - at, 1 + random.Next(32));
                var run = input.GetRange(at, length);
                input.InsertRange(random.Next(input.Count + 1), run);
                break;
            }
            case 6:
            {
                // A repeated run: what deep nesting and long fields are made of.
                int length = Math.Min(input.Count - at, 1 + random.Next(4));
                var run = input.GetRange(at, length);
                int times = 1 + random.Next(random.Next(64) == 0 ? 70000 : random.Next(3) == 0 ? 2000 : 50);
                times = Math.Min(times, (1 << 20) / length);
                var repeated = new byte[length * times];
                for (int t = 0; t < times; t++) run.CopyTo(repeated, t * length);
                input.InsertRange(at, repeated);
                break;
            }
            case 7:
            {
                long value = EdgeValues[random.Next(EdgeValues.Length)];
                int width = 1 << random.Next(3);
                for (int b = 0; b < width && at + b < input.Count; b++)
                    input[at + b] = (byte)(random.Next(2) == 0 ? value >> (8 * (width - 1 - b)) : value >> (8 * b));
                break;
            }
            case 8:
            {
                // A number in text formats.
                var text = System.Text.Encoding.ASCII.GetBytes(EdgeValues[random.Next(EdgeValues.Length)].ToString() + (random.Next(4) == 0 ? "e309" : ""));
                input.InsertRange(at, text);
                break;
            }
        }
    }
}
