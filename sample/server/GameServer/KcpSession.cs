using System.Collections.Concurrent;
using System.Net;

namespace Arena.Server;

/// <summary>A client over KCP, known by its address. Its KCP messages carry the same client frames as TCP; each
/// server frame goes out as one KCP message.</summary>
public sealed class KcpSession : ISession
{
    /// <summary>Messages the client has not acknowledged; past this it is not reading and is dropped.</summary>
    const int WaitingLimit = 1024;

    readonly KcpGameListener listener;
    readonly ArenaWorld world;
    readonly Action<string> log;
    readonly ClientFrameCutter cutter = new();
    // Filled by the tick, drained into the protocol by the listener's timer thread, so no datagram is sent from
    // the tick.
    readonly ConcurrentQueue<byte[]> outbox = new();
    int closing;

    public KcpSession(IPEndPoint peer, KcpGameListener listener, ArenaWorld world, Action<string> log)
    {
        Peer = peer;
        this.listener = listener;
        this.world = world;
        this.log = log;
        Link = new KcpLink((bytes, count) => listener.SendDatagram(bytes.AsSpan(0, count), peer));
        LastHeard = Environment.TickCount64;
    }

    public IPEndPoint Peer { get; }
    public KcpLink Link { get; }
    /// <summary>When the last datagram came (milliseconds of <see cref="Environment.TickCount64"/>).</summary>
    public long LastHeard;
    public string Transport => "kcp";
    public bool IsClosed => Volatile.Read(ref closing) != 0;

    /// <summary>One datagram from the peer (the listener's receive thread).</summary>
    public void Input(ReadOnlySpan<byte> datagram)
    {
        LastHeard = Environment.TickCount64;
        bool ok = Link.Input(datagram, message =>
        {
            if (!IsClosed && !cutter.Feed(message, payload => world.Received(this, payload.ToArray())))
                Close("sent bytes that are not client frames");
        });
        if (!ok) Close("sent a datagram that is not KCP");
    }

    public void Send(byte[] frame)
    {
        if (!IsClosed) outbox.Enqueue(frame);
    }

    public void Flush() { }

    /// <summary>Hands the queued frames to the protocol and runs its timers (the listener's timer thread).</summary>
    public void Pump()
    {
        while (outbox.TryDequeue(out var frame)) Link.Send(frame);
        if (Link.Waiting > WaitingLimit) Close("too slow: it acknowledges nothing");
        else Link.Tick();
    }

    public void Close(string reason)
    {
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        if (reason is not ("disconnected" or "left")) log($"dropping a kcp client {Peer}: {reason}");
        listener.Forget(this);
        world.Disconnected(this, reason);
    }
}
