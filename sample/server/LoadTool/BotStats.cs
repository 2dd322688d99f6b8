/*
 * Gathers the counts and round-trip samples that bots report concurrently. Counters change through
 * Interlocked without a lock, while the sample list is guarded by the gate for both adding and
 * reading.
 */
namespace Arena.Load;

/// <summary>What all bots saw, counted from many threads.</summary>
public sealed class BotStats
{
    long messages, bytes;
    int joined, deaths;
    readonly List<long> roundTrips = new();
    readonly Lock gate = new();

    public long Messages => Interlocked.Read(ref messages);
    public long Bytes => Interlocked.Read(ref bytes);
    public int JoinedCount => Volatile.Read(ref joined);
    public int Deaths => Volatile.Read(ref deaths);

    public void Message(int size)
    {
        Interlocked.Increment(ref messages);
        Interlocked.Add(ref bytes, size);
    }

    public void Joined() => Interlocked.Increment(ref joined);
    public void Died() => Interlocked.Increment(ref deaths);

    public void RoundTrip(long milliseconds)
    {
        lock (gate) roundTrips.Add(milliseconds);
    }

    /// <summary>Round-trip percentile in milliseconds, or NaN without any pong.</summary>
    public double Percentile(double p)
    {
        lock (gate)
        {
            if (roundTrips.Count == 0) return double.NaN;
            var sorted = roundTrips.Order().ToArray();
            // Truncates count times p to an index: four samples at 0.5 give index 2, the third
            // smallest. At p = 1 the index would equal the length, so Min holds it to the last
            // sample.
            return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * p))];
        }
    }
}
