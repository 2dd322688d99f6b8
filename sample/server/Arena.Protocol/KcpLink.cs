using Brisendal;

namespace Arena;

/// <summary>
/// One end of a KCP conversation: the host's protocol code behind a lock, since datagrams arrive on one thread,
/// sends come from another and a timer drives the retransmissions. Conversation 123 and no-delay mode, as the
/// host's client uses them.
/// </summary>
public sealed class KcpLink
{
    public const uint Conversation = 123;

    readonly Kcp kcp;
    readonly Lock gate = new();
    byte[] message = new byte[4096];

    /// <param name="output">sends one datagram (the first <c>count</c> bytes of the array)</param>
    /// <param name="interval">the protocol's internal flush interval in milliseconds</param>
    public KcpLink(Action<byte[], int> output, int interval = 10)
    {
        kcp = new Kcp(Conversation, output);
        kcp.NoDelay(1, interval, 2, 1);
        kcp.WndSize(128, 128);
    }

    /// <summary>Milliseconds since an arbitrary start, wrapping at 32 bits as the protocol expects.</summary>
    public static uint Clock => (uint)Environment.TickCount64;

    /// <summary>Messages not yet acknowledged by the peer; a growing figure means the peer stopped reading.</summary>
    public int Waiting
    {
        get { lock (gate) return kcp.WaitSnd; }
    }

    /// <summary>Feeds one datagram and hands every message it completes to <paramref name="onMessage"/>.
    /// False when the datagram is not KCP of this conversation.</summary>
    public bool Input(ReadOnlySpan<byte> datagram, Action<ReadOnlySpan<byte>> onMessage)
    {
        lock (gate)
        {
            if (kcp.Input(datagram) < 0) return false;
            int size;
            while ((size = kcp.PeekSize()) > 0)
            {
                if (size > message.Length) message = new byte[size];
                int n = kcp.Recv(message);
                if (n <= 0) break;
                onMessage(message.AsSpan(0, n));
            }
            // Acknowledge at once rather than at the next timer pass: the peer's round trip is what players feel.
            kcp.Update(Clock);
            return true;
        }
    }

    /// <summary>Queues one message and flushes it.</summary>
    public bool Send(ReadOnlySpan<byte> bytes)
    {
        lock (gate)
        {
            if (kcp.Send(bytes) < 0) return false;
            kcp.Update(Clock);
            return true;
        }
    }

    /// <summary>Timers and retransmissions; call every few milliseconds.</summary>
    public void Tick()
    {
        lock (gate) kcp.Update(Clock);
    }
}
