namespace Arena.Server;

/// <summary>The durations of the last ticks, for /stats and the load tool's report.</summary>
public sealed class TickStats
{
    const int Window = 1200;
    readonly double[] ring = new double[Window];
    readonly Lock gate = new();
    long count;

    public void Add(double milliseconds)
    {
        lock (gate) ring[count++ % Window] = milliseconds;
    }

    /// <summary>Ticks so far and the 50th and 99th percentile tick time (ms) of the last ones.</summary>
    public (long Ticks, double P50, double P99) Snapshot()
    {
        double[] copy;
        long n;
        lock (gate)
        {
            n = count;
            copy = ring[..(int)Math.Min(count, Window)];
        }
        if (copy.Length == 0) return (0, 0, 0);
        Array.Sort(copy);
        return (n, copy[copy.Length / 2], copy[Math.Min(copy.Length - 1, (int)(copy.Length * 0.99))]);
    }
}
