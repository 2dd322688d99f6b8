using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Arena.Server;

/// <summary>
/// The game over KCP: one UDP socket for every client, a session per sender address made by its first valid
/// datagram, a timer thread driving every session's retransmissions. KCP has no goodbye, so a client silent for
/// <see cref="IdleMilliseconds"/> has left.
/// </summary>
public sealed class KcpGameListener(IPEndPoint at, ArenaWorld world, Action<string> log) : IDisposable
{
    public const int IdleMilliseconds = 15000;

    readonly Socket socket = new(at.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
    readonly ConcurrentDictionary<IPEndPoint, KcpSession> sessions = new();
    readonly CancellationTokenSource stop = new();

    public IPEndPoint Start()
    {
        socket.Bind(at);
        new Thread(ReceiveLoop) { IsBackground = true, Name = "kcp receive" }.Start();
        new Thread(TimerLoop) { IsBackground = true, Name = "kcp timer" }.Start();
        return (IPEndPoint)socket.LocalEndPoint!;
    }

    internal void SendDatagram(ReadOnlySpan<byte> bytes, IPEndPoint to)
    {
        try { socket.SendTo(bytes, SocketFlags.None, to); }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    internal void Forget(KcpSession session) => sessions.TryRemove(new KeyValuePair<IPEndPoint, KcpSession>(session.Peer, session));

    void ReceiveLoop()
    {
        var buffer = new byte[64 * 1024];
        EndPoint from = new IPEndPoint(at.AddressFamily == AddressFamily.InterNetworkV6 ? IPAddress.IPv6Any : IPAddress.Any, 0);
        while (!stop.IsCancellationRequested)
        {
            int n;
            try { n = socket.ReceiveFrom(buffer, ref from); }
            catch (SocketException) { continue; } // a peer's port unreachable report: not ours to act on
            catch (ObjectDisposedException) { return; }
            var peer = (IPEndPoint)from;
            if (!sessions.TryGetValue(peer, out var session))
            {
                if (n < Brisendal.Kcp.OVERHEAD) continue; // not KCP: no session for stray datagrams
                session = new KcpSession(new IPEndPoint(peer.Address, peer.Port), this, world, log);
                sessions[session.Peer] = session;
            }
            session.Input(buffer.AsSpan(0, n));
        }
    }

    void TimerLoop()
    {
        while (!stop.Token.WaitHandle.WaitOne(5))
        {
            long now = Environment.TickCount64;
            foreach (var s in sessions.Values)
            {
                if (now - s.LastHeard > IdleMilliseconds) s.Close("disconnected");
                else s.Pump();
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        socket.Dispose();
    }
}
