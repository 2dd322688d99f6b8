using System.Net;
using System.Net.Sockets;

namespace Brisendal.Tests.Net;

/// <summary>A TCP server on 127.0.0.1 with a free port that accepts one client at a time.</summary>
public sealed class LoopbackTcpServer : IDisposable
{
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    Socket? peer;

    public LoopbackTcpServer() => listener.Start();

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;

    /// <summary>Waits for the client's connection.</summary>
    public Socket Accept()
    {
        var accepting = listener.AcceptSocketAsync();
        if (!accepting.Wait(TimeSpan.FromSeconds(10))) throw new TimeoutException("no client connected to the loopback server");
        peer = accepting.Result;
        return peer;
    }

    public void Send(byte[] bytes) => peer!.Send(bytes);

    /// <summary>Reads exactly <paramref name="count"/> bytes from the client.</summary>
    public byte[] Receive(int count)
    {
        peer!.ReceiveTimeout = 10000;
        var bytes = new byte[count];
        int got = 0;
        while (got < count)
        {
            int n = peer.Receive(bytes, got, count - got, SocketFlags.None);
            if (n == 0) throw new EndOfStreamException($"the client closed after {got} of {count} bytes");
            got += n;
        }
        return bytes;
    }

    /// <summary>Ends the client's connection: gracefully, or with a reset.</summary>
    public void Drop(bool reset)
    {
        if (reset) peer!.LingerState = new LingerOption(true, 0);
        peer!.Close();
    }

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }
}
