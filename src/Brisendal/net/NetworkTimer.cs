using System.Diagnostics;

namespace Brisendal;

/// <summary>
/// The thread that drives the game-server connection: it runs <c>tick</c> every <see cref="Period"/> milliseconds,
/// and sooner when there is work. A received datagram or a sent message wakes it at once (<see cref="Wake"/>), and
/// the KCP connection names the moment its protocol next needs an update (<see cref="TickWithin"/>), so a message
/// crosses without waiting for the next periodic tick. All protocol work stays on this one thread; the other
/// threads only signal it.
/// </summary>
public sealed class NetworkTimer
{
    /// <summary>The longest time between two ticks, in milliseconds.</summary>
    public int Period { get; }

    readonly Action tick;
    readonly Thread thread;
    readonly AutoResetEvent wake = new(false);
    readonly object startLock = new();
    bool started;
    // Stopwatch timestamp of the earliest tick asked for by TickWithin; long.MaxValue when none. Written during a
    // tick (this thread) and read before the wait.
    long askedFor = long.MaxValue;

    /// <param name="period">milliseconds between two ticks when nothing wakes the thread</param>
    /// <param name="tick">the work of one tick; a failure is logged and the next tick comes all the same</param>
    /// <param name="name">the thread's name, for debuggers and dumps</param>
    public NetworkTimer(int period, Action tick, string name)
    {
        Period = period;
        this.tick = tick;
        thread = new Thread(Run) { IsBackground = true, Name = name };
    }

    /// <summary>Starts the thread; later calls do nothing. It runs for the life of the process.</summary>
    public void Start()
    {
        lock (startLock)
        {
            if (started) return;
            started = true;
            thread.Start();
        }
    }

    /// <summary>Makes the next tick come now (any thread). Several wakes before it runs make one tick.</summary>
    public void Wake() => wake.Set();

    /// <summary>Asks for a tick within <paramref name="milliseconds"/> (at least 1); the earliest request since
    /// the last tick wins. Meant for the tick itself, which knows when its protocol is next due.</summary>
    public void TickWithin(int milliseconds)
    {
        long at = Stopwatch.GetTimestamp() + Math.Max(1, milliseconds) * Stopwatch.Frequency / 1000;
        long seen = Volatile.Read(ref askedFor);
        while (at < seen)
        {
            long was = Interlocked.CompareExchange(ref askedFor, at, seen);
            if (was == seen) return;
            seen = was;
        }
    }

    void Run()
    {
        while (true)
        {
            long asked = Interlocked.Exchange(ref askedFor, long.MaxValue);
            long wait = Period;
            if (asked != long.MaxValue)
                wait = Math.Clamp(CeilMilliseconds(asked - Stopwatch.GetTimestamp()), 0, Period);
            if (wait > 0) wake.WaitOne((int)wait);
            try
            {
                tick();
            }
            catch (Exception e)
            {
                NetLog.Error(e.Message);
            }
        }
    }

    // Rounded up, so a tick asked for a protocol's due time does not come a fraction of a millisecond early.
    static long CeilMilliseconds(long timestamps) => (timestamps * 1000 + Stopwatch.Frequency - 1) / Stopwatch.Frequency;
}
