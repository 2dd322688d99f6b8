using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Brisendal.Tests.Net;

/// <summary>
/// The server end of a KCP conversation, built on the same protocol class: a UDP socket on 127.0.0.1, replying to
/// the last sender, driven by its own thread. Received messages are collected; <see cref="Send"/> queues one KCP
/// message. Stops when disposed.
/// </summary>
public sealed class KcpTestPeer : IDisposable
{
    readonly UdpClient udp = new(new IPEndPoint(IPAddress.Loopback, 0));
    readonly Kcp kcp;
    readonly object gate = new();
    readonly Thread driver;
    volatile bool stopping;
    IPEndPoint? remote;

    public KcpTestPeer()
    {
        kcp = new Kcp(UdpSocket.Conversation, Output);
        kcp.NoDelay(1, 30, 2, 1);
        kcp.WndSize(128, 128);
        driver = new Thread(Drive) { IsBackground = true, Name = "kcp test peer" };
        driver.Start();
    }

    public IPEndPoint Endpoint => (IPEndPoint)udp.Client.LocalEndPoint!;

    public BlockingCollection<byte[]> Received { get; } = new();

    /// <summary>Called for each received message before it is collected (driver thread).</summary>
    public Action<byte[]>? OnReceived { get; set; }

    public void Send(byte[] message)
    {
        lock (gate) kcp.Send(message);
    }

    void Output(byte[] bytes, int count)
    {
        if (remote == null) return;
        try
        {
            udp.Send(bytes, count, remote);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // lost, or the peer is stopping
        }
    }

    void Drive()
    {
        var from = new IPEndPoint(IPAddress.Any, 0);
        udp.Client.ReceiveTimeout = 5;
        while (!stopping)
        {
            var datagrams = new List<byte[]>();
            try
            {
                while (udp.Available > 0 || datagrams.Count == 0)
                {
                    datagrams.Add(udp.Receive(ref from));
                    remote = from;
                }
            }
            catch (Exception) when (stopping)
            {
                return;
            }
            catch (SocketException)
            {
                // no datagram within the receive time-out: run the timers anyway
            }
            var messages = new List<byte[]>();
            lock (gate)
            {
                foreach (var d in datagrams) kcp.Input(d);
                for (int n = kcp.PeekSize(); n >= 0; n = kcp.PeekSize())
                {
                    var m = new byte[n];
                    kcp.Recv(m);
                    messages.Add(m);
                }
                kcp.Update(UdpSocket.iclock());
            }
            foreach (var m in messages)
            {
                OnReceived?.Invoke(m);
                Received.Add(m);
            }
        }
    }

    public void Dispose()
    {
        stopping = true;
        udp.Dispose();
        driver.Join(TimeSpan.FromSeconds(5));
    }
}
