/*
 * Carries a bot's frames as KCP messages over a connected UDP socket. ConnectAsync registers the
 * link in a static set and starts a receive loop, which feeds datagrams to the KcpLink and passes
 * its messages through the cutter to the callback. One shared thread ticks the registered links
 * until Dispose takes them out.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Arena.Load;

/// <summary>A bot over KCP, framing like the host's client: each client frame is one KCP message. One shared
/// timer drives every bot's retransmissions.</summary>
public sealed class KcpBotLink : IBotLink
{
    static readonly ConcurrentDictionary<KcpBotLink, byte> live = new();
    static Thread? timer;

    readonly Socket socket;
    readonly IPEndPoint server;
    readonly KcpLink link;
    readonly ServerFrameCutter cutter = new();

    public KcpBotLink(IPEndPoint server)
    {
        this.server = server;
        socket = new Socket(server.AddressFamily, SocketType.Dgram, ProtocolType.Udp);
        link = new KcpLink((bytes, count) =>
        {
            // A failed send counts as a lost datagram, which KCP retransmits. The timer may also
            // tick a link just as it is disposed, so a closed socket must not throw into that
            // shared thread.
            try { socket.Send(bytes.AsSpan(0, count)); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
        });
    }

    public Task ConnectAsync(Action<byte[]> onPayload, CancellationToken stop)
    {
        socket.Connect(server);
        live[this] = 0;
        // Makes the null check and the start one step, so bots connecting at the same time start a
        // single timer thread. It loops forever, and being a background thread it does not keep
        // the process alive.
        lock (live)
            if (timer == null)
            {
                timer = new Thread(() =>
                {
                    while (true)
                    {
                        Thread.Sleep(5);
                        foreach (var l in live.Keys) l.link.Tick();
                    }
                }) { IsBackground = true, Name = "bot kcp timer" };
                timer.Start();
            }
        _ = Task.Run(async () =>
        {
            var buffer = new byte[2048];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    int n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop);
                    link.Input(buffer.AsSpan(0, n), m => cutter.Feed(m, p => onPayload(p.ToArray())));
                }
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        }, stop);
        return Task.CompletedTask;
    }

    public void Send(byte[] payload) => link.Send(ClientFrameCutter.Frame(payload));

    public void Dispose()
    {
        live.TryRemove(this, out _);
        socket.Dispose();
    }
}
