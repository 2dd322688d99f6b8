namespace Brisendal;

/// <summary>One queued network event: a <see cref="Protocal"/> code and its data (a <see cref="ByteBuffer"/>).</summary>
public readonly record struct NetworkEvent(int Code, object? Data);

/// <summary>
/// The first-in first-out queue through which connections hand events to the main thread. Producers are socket
/// completions, the KCP threads and scripts; the consumer is the network manager's pump, which takes one event at
/// a time and calls scripts with the lock released, so a producer never waits for script code.
/// </summary>
/// <remarks>The messages cut from the reads that went into one receive block are queued as one entry over that
/// block (a run, holding the block once), with their slices in a separate growable array of plain numbers:
/// queueing a read's frames writes 8 bytes a frame and no object reference, and a message becomes a
/// <see cref="ByteBuffer"/> (a copy of its bytes) only when the pump takes it, on the main thread. The copy is what
/// lets the block be written again once its messages are taken, whatever a script keeps.</remarks>
public sealed class NetworkEventQueue
{
    // Guards every field below; held only for one append (or the payloads of one read), one take or the clear.
    // This is where events cross from the producing threads to the main thread.
    readonly object gate = new();
    // One entry per added event, or per run of messages from one block, in a ring:
    // entries[(entryHead + i) & (entries.Length - 1)] for i below entryCount (the length is a power of 2).
    Entry[] entries = new Entry[64];
    int entryHead;
    int entryCount;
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
            Push(new Entry { Code = code, Data = data });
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
    /// <remarks>The messages join the newest entry when that is a run over the same block; otherwise they start a
    /// run, which holds <paramref name="block"/> once until its last message has been copied out by a take, or
    /// until <see cref="Clear"/>.</remarks>
    public void AddMessages(ReceiveBlock block, ReadOnlySpan<FrameSlice> payloads)
    {
        if (payloads.IsEmpty) return;
        lock (gate)
        {
            MakeRoomForSlices(payloads.Length);
            payloads.CopyTo(slices.AsSpan(sliceTail));
            sliceTail += payloads.Length;
            if (entryCount > 0 && Newest.Data == block && Newest.Messages > 0)
                Newest.Messages += payloads.Length;
            else
            {
                block.Retain();
                Push(new Entry { Code = Protocal.MessagePreByte, Data = block, Messages = payloads.Length });
            }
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
            while (entryCount > 0)
            {
                var entry = Pop();
                if (entry.Messages > 0) ((ReceiveBlock)entry.Data!).Release();
            }
            takenFromRun = 0;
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
        if (entryCount == 0)
        {
            taken = default;
            return false;
        }
        count--;
        ref var oldest = ref entries[entryHead];
        if (oldest.Messages == 0)
        {
            var entry = Pop();
            taken = new Taken(new NetworkEvent(entry.Code, entry.Data), null, default, false);
            return true;
        }
        var block = (ReceiveBlock)oldest.Data!;
        var slice = slices[sliceHead++];
        bool last = ++takenFromRun == oldest.Messages;
        if (last)
        {
            Pop();
            takenFromRun = 0;
        }
        if (sliceHead == sliceTail) sliceHead = sliceTail = 0;
        taken = new Taken(default, block, slice, last);
        return true;
    }

    // Called with the lock held.
    ref Entry Newest => ref entries[(entryHead + entryCount - 1) & (entries.Length - 1)];

    // Called with the lock held.
    void Push(Entry entry)
    {
        if (entryCount == entries.Length)
        {
            var grown = new Entry[entries.Length * 2];
            for (int i = 0; i < entryCount; i++) grown[i] = entries[(entryHead + i) & (entries.Length - 1)];
            entries = grown;
            entryHead = 0;
        }
        entries[(entryHead + entryCount) & (entries.Length - 1)] = entry;
        entryCount++;
    }

    // Called with the lock held. The slot is cleared, so a taken event's data is not kept alive by the ring.
    Entry Pop()
    {
        var entry = entries[entryHead];
        entries[entryHead] = default;
        entryHead = (entryHead + 1) & (entries.Length - 1);
        entryCount--;
        return entry;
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

    // A queued event (Messages is 0), or a run of messages: their block, their slices next in `slices`.
    struct Entry
    {
        public int Code;
        public object? Data;
        public int Messages;
    }

    // An event taken under the lock; a message is copied out of its block after the lock is released, and the
    // run's hold on the block given back after its last message.
    readonly record struct Taken(NetworkEvent Event, ReceiveBlock? Block, FrameSlice Slice, bool LastOfRun)
    {
        public NetworkEvent ToEvent()
        {
            if (Block == null) return Event;
            var buffer = Slice.CopyToBuffer(Block.Bytes);
            if (LastOfRun) Block.Release();
            return new NetworkEvent(Protocal.MessagePreByte, buffer);
        }
    }
}
