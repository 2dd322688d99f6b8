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
    // Guards `events` and `waiting`; held only for one append (or the payloads of one read), one take or the clear.
    // This is where events cross from the producing threads to the main thread.
    readonly object gate = new();
    readonly Queue<Entry> events = new();
    // Consumers blocked in the timed TryTake. Producers pulse only when there is one: the pump never waits, so
    // nearly every append skips the pulse.
    int waiting;

    /// <summary>Appends an event. Every code but <see cref="Protocal.MessagePreByte"/> is logged with the queue
    /// length after the append, to the engine log and to the log file.</summary>
    public void Add(int code, object? data)
    {
        int count;
        lock (gate)
        {
            events.Enqueue(new Entry(code, data, 0, Entry.Whole));
            count = events.Count;
            WakeWaiters();
        }
        if (code == Protocal.MessagePreByte) return;
        string line = "AddEvent " + code + "  data size " + count;
        NetLog.Info(line);
        LogFileManager.addLog(line); // written to the log file directly as well as through the engine log
    }

    /// <summary>Appends one event <see cref="Protocal.MessagePreByte"/> per payload, in order, under one hold of
    /// the lock: the frames cut from one read enter the queue together. Like every code 105, they are not
    /// logged.</summary>
    /// <remarks>The payloads stay slices of <paramref name="block"/> until they are taken: the connection's
    /// thread makes no object per frame, and the buffers are made on the main thread, which drops them soon.</remarks>
    public void AddMessages(byte[] block, ReadOnlySpan<FrameSlice> payloads)
    {
        if (payloads.IsEmpty) return;
        lock (gate)
        {
            foreach (var payload in payloads) events.Enqueue(new Entry(Protocal.MessagePreByte, block, payload.Offset, payload.Length));
            WakeWaiters();
        }
    }

    /// <summary>Takes the oldest event, if any.</summary>
    public bool TryTake(out NetworkEvent e)
    {
        Entry entry;
        lock (gate)
        {
            if (!events.TryDequeue(out entry))
            {
                e = default;
                return false;
            }
        }
        e = entry.ToEvent();
        return true;
    }

    /// <summary>Takes the oldest event, waiting up to <paramref name="timeout"/> for one to arrive.</summary>
    public bool TryTake(out NetworkEvent e, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        Entry entry;
        lock (gate)
        {
            while (!events.TryDequeue(out entry))
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero)
                {
                    e = default;
                    return false;
                }
                waiting++;
                try
                {
                    Monitor.Wait(gate, left);
                }
                finally
                {
                    waiting--;
                }
            }
        }
        e = entry.ToEvent();
        return true;
    }

    public void Clear()
    {
        lock (gate) events.Clear();
    }

    public int Count
    {
        get { lock (gate) return events.Count; }
    }

    // Called with the lock held.
    void WakeWaiters()
    {
        if (waiting > 0) Monitor.PulseAll(gate);
    }

    // A queued event: a message cut from a read is its receive block and where the payload lies in it.
    readonly record struct Entry(int Code, object? Data, int Offset, int Length)
    {
        // Length of an entry whose data is handed out as it is.
        public const int Whole = -1;

        public NetworkEvent ToEvent() => Length == Whole
            ? new NetworkEvent(Code, Data)
            : new NetworkEvent(Code, new FrameSlice(Offset, Length).ToBuffer((byte[])Data!));
    }
}
