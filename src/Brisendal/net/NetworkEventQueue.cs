namespace Brisendal;

/// <summary>One queued network event: a <see cref="Protocal"/> code and its data (a <see cref="ByteBuffer"/>).</summary>
public readonly record struct NetworkEvent(int Code, object? Data);

/// <summary>
/// The first-in first-out queue through which connections hand events to the main thread. Producers are socket
/// completions, the KCP threads and scripts; the consumer is the network manager's pump, which takes one event at
/// a time and calls scripts with the lock released, so a producer never waits for script code.
/// </summary>
/// <remarks>The messages cut from one read are queued as one entry over their receive block, with their slices in
/// a separate growable array of plain numbers: queueing a frame writes 8 bytes and no object reference, and a
/// message becomes a <see cref="ByteBuffer"/> (a copy of its bytes) only when the pump takes it, on the main
/// thread. The copy is what lets the block be written again once its messages are taken, whatever a script keeps.
/// </remarks>
public sealed class NetworkEventQueue
{
    // Guards every field below; held only for one append (or the payloads of one read), one take or the clear.
    // This is where events cross from the producing threads to the main thread.
    readonly object gate = new();
    // One entry per added event, or per read's messages (a run: Data is their ReceiveBlock).
    readonly Queue<Entry> entries = new();
    // The slices of the runs in `entries`, in order: slices[sliceHead..sliceTail).
    FrameSlice[] slices = new FrameSlice[1024];
    int sliceHead;
    int sliceTail;
    // How many messages of the run at the head of `entries` have been taken.
    int takenFromRun;
    // Events queued: entries that are not runs, plus every message of the runs.
    int count;
    // Consumers blocked in the timed TryTake. Producers pulse only when there is one: the pump never waits, so
    // nearly every append skips the pulse.
    int waiting;

    /// <summary>Appends an event. Every code but <see cref="Protocal.MessagePreByte"/> is logged with the queue
    /// length after the append, to the engine log and to the log file.</summary>
    public void Add(int code, object? data)
    {
        int queued;
        lock (gate)
        {
            entries.Enqueue(new Entry(code, data, Entry.Single));
            queued = ++count;
            WakeWaiters();
        }
        if (code == Protocal.MessagePreByte) return;
        string line = "AddEvent " + code + "  data size " + queued;
        NetLog.Info(line);
        LogFileManager.addLog(line); // written to the log file directly as well as through the engine log
    }

    /// <summary>Appends one event <see cref="Protocal.MessagePreByte"/> per payload, in order, under one hold of
    /// the lock: the frames cut from one read enter the queue together. Like every code 105, they are not
    /// logged.</summary>
    /// <remarks>Takes one hold on <paramref name="block"/> per payload; each is given back when its message has
    /// been copied out by a take, or by <see cref="Clear"/>.</remarks>
    public void AddMessages(ReceiveBlock block, ReadOnlySpan<FrameSlice> payloads)
    {
        if (payloads.IsEmpty) return;
        block.Retain(payloads.Length);
        lock (gate)
        {
            MakeRoomForSlices(payloads.Length);
            payloads.CopyTo(slices.AsSpan(sliceTail));
            sliceTail += payloads.Length;
            entries.Enqueue(new Entry(Protocal.MessagePreByte, block, payloads.Length));
            count += payloads.Length;
            WakeWaiters();
        }
    }

    /// <summary>Takes the oldest event, if any.</summary>
    public bool TryTake(out NetworkEvent e)
    {
        Taken taken;
        lock (gate)
        {
            if (!TryDequeue(out taken))
            {
                e = default;
                return false;
            }
        }
        e = taken.ToEvent();
        return true;
    }

    /// <summary>Takes the oldest event, waiting up to <paramref name="timeout"/> for one to arrive.</summary>
    public bool TryTake(out NetworkEvent e, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        Taken taken;
        lock (gate)
        {
            while (!TryDequeue(out taken))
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
        e = taken.ToEvent();
        return true;
    }

    /// <summary>Drops every queued event; the receive blocks of the dropped messages are given back.</summary>
    public void Clear()
    {
        lock (gate)
        {
            foreach (var entry in entries)
            {
                if (entry.Messages == Entry.Single) continue;
                ((ReceiveBlock)entry.Data!).Release(entry.Messages - takenFromRun);
                takenFromRun = 0;
            }
            entries.Clear();
            sliceHead = sliceTail = 0;
            count = 0;
        }
    }

    public int Count
    {
        get { lock (gate) return count; }
    }

    // Called with the lock held.
    bool TryDequeue(out Taken taken)
    {
        if (!entries.TryPeek(out var entry))
        {
            taken = default;
            return false;
        }
        count--;
        if (entry.Messages == Entry.Single)
        {
            entries.Dequeue();
            taken = new Taken(new NetworkEvent(entry.Code, entry.Data), null, default);
            return true;
        }
        taken = new Taken(default, (ReceiveBlock)entry.Data!, slices[sliceHead++]);
        if (++takenFromRun == entry.Messages)
        {
            entries.Dequeue();
            takenFromRun = 0;
        }
        if (sliceHead == sliceTail) sliceHead = sliceTail = 0;
        return true;
    }

    // Called with the lock held. Moves the queued slices to the front, or grows the array when they fill most of it.
    void MakeRoomForSlices(int n)
    {
        if (slices.Length - sliceTail >= n) return;
        int queued = sliceTail - sliceHead;
        var target = queued + n > slices.Length / 2 ? new FrameSlice[Math.Max(slices.Length * 2, queued + n)] : slices;
        slices.AsSpan(sliceHead, queued).CopyTo(target);
        slices = target;
        sliceHead = 0;
        sliceTail = queued;
    }

    // Called with the lock held.
    void WakeWaiters()
    {
        if (waiting > 0) Monitor.PulseAll(gate);
    }

    // A queued event (Messages is Single), or the messages of one read: their block, the slices in order.
    readonly record struct Entry(int Code, object? Data, int Messages)
    {
        public const int Single = 0;
    }

    // An event taken under the lock; a message is copied out of its block after the lock is released.
    readonly record struct Taken(NetworkEvent Event, ReceiveBlock? Block, FrameSlice Slice)
    {
        public NetworkEvent ToEvent()
        {
            if (Block == null) return Event;
            var buffer = Slice.CopyToBuffer(Block.Bytes);
            Block.Release();
            return new NetworkEvent(Protocal.MessagePreByte, buffer);
        }
    }
}
