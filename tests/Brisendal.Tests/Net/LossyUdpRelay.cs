using System.Net;
using System.Net.Sockets;

namespace Brisendal.Tests.Net;

/// <summary>
/// A UDP relay on 127.0.0.1 between one client and one server that drops a share of the datagrams in both
/// directions and delivers some late (after the next datagram). Seeded, so a failure repeats. Stops when disposed.
/// </summary>
public sealed class LossyUdpRelay : IDisposable
{
    readonly UdpClient clientSide = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly UdpClient serverSide = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly IPEndPoint server;
    readonly double dropRate, reorderRate;
    readonly Random random;
    readonly object gate = new();
    volatile IPEndPoint? client;
    readonly Task[] pumps;

    public LossyUdpRelay(IPEndPoint server, double dropRate, double reorderRate, int seed = 1)
    {
        this.server = server;
        this.dropRate = dropRate;
        this.reorderRate = reorderRate;
        random = new Random(seed);
        pumps = [Pump(clientSide, serverSide, fromClient: true), Pump(serverSide, clientSide, fromClient: false)];
    }

    /// <summary>Where the client sends.</summary>
    public IPEndPoint Endpoint => (IPEndPoint)clientSide.Client.LocalEndPoint!;

    public int Dropped { get; private set; }
    public int Forwarded { get; private set; }

    async Task Pump(UdpClient from, UdpClient to, bool fromClient)
    {
        byte[]? held = null;
        try
        {
            while (true)
            {
                var received = await from.ReceiveAsync();
                if (fromClient) client = received.RemoteEndPoint;
                var target = fromClient ? server : client;
                if (target == null) continue;
                bool drop, hold;
                lock (gate)
                {
                    drop = random.NextDouble() < dropRate;
                    hold = !drop && held == null && random.NextDouble() < reorderRate;
                    if (drop) Dropped++;
                    else Forwarded++;
                }
                if (drop) continue;
                if (hold)
                {
                    held = received.Buffer;
                    continue;
                }
                await to.SendAsync(received.Buffer, target);
                if (held != null)
                {
                    await to.SendAsync(held, target); // the held datagram arrives after a later one
                    held = null;
                }
            }
        }
        catch (Exception e) when (e is ObjectDisposedException or SocketException)
        {
            // disposed, or the far end went away: the relay stops
        }
    }

    public void Dispose()
    {
        clientSide.Dispose();
        serverSide.Dispose();
        Task.WaitAll(pumps, TimeSpan.FromSeconds(5));
    }
}
