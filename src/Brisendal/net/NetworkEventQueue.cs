namespace Brisendal;

/// <summary>One queued network event: a <see cref="Protocal"/> code and its data (a <see cref="ByteBuffer"/>).</summary>
public readonly record struct NetworkEvent(int Code, object? Data);

/// <summary>
/// The first-in first-out queue through which connections hand events to the main thread. Producers are socket
/// completions, the KCP threads and scripts; the consumer is the network manager's pump, which takes one event at
/// a time and calls scripts with the lock released, so a producer never waits for script code.
/// </summary>
public sealed class NetworkEventQueue
{
    // Guards `events`; held only for one append, one take or the clear.
    readonly object gate = new();
    readonly Queue<NetworkEvent> events = new();

    /// <summary>Appends an event. Every code but <see cref="Protocal.MessagePreByte"/> is logged with the queue
    /// length after the append, to the engine log and to the log file.</summary>
    public void Add(int code, object? data)
    {
        int count;
        lock (gate)
        {
            events.Enqueue(new NetworkEvent(code, data));
            count = events.Count;
            Monitor.PulseAll(gate);
        }
        if (code == Protocal.MessagePreByte) return;
        string line = "AddEvent " + code + "  data size " + count;
        NetLog.Info(line);
        LogFileManager.addLog(line); // written to the log file directly as well as through the engine log
    }

    /// <summary>Takes the oldest event, if any.</summary>
    public bool TryTake(out NetworkEvent e)
    {
        lock (gate) return events.TryDequeue(out e);
    }

    /// <summary>Takes the oldest event, waiting up to <paramref name="timeout"/> for one to arrive.</summary>
    public bool TryTake(out NetworkEvent e, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (gate)
        {
            while (!events.TryDequeue(out e))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(gate, left) && events.Count == 0) return false;
            }
            return true;
        }
    }

    public void Clear()
    {
        lock (gate) events.Clear();
    }

    public int Count
    {
        get { lock (gate) return events.Count; }
    }
}
