/*
 * Accepts TCP connections on a background task, giving each its own started TcpSession, until
 * disposing the socket makes the pending accept throw and ends the loop.
 */
using System.Net;
using System.Net.Sockets;

namespace Arena.Server;

public sealed class TcpGameListener(IPEndPoint at, ArenaWorld world, Action<string> log) : IDisposable
{
    readonly Socket listener = new(at.AddressFamily, SocketType.Stream, ProtocolType.Tcp);

    public IPEndPoint Start()
    {
        listener.Bind(at);
        listener.Listen(512);
        _ = Task.Run(AcceptLoop);
        // Read after Bind, so a requested port 0 comes back as the port the system chose.
        return (IPEndPoint)listener.LocalEndPoint!;
    }

    async Task AcceptLoop()
    {
        try
        {
            while (true) new TcpSession(await listener.AcceptAsync(), world, log).Start();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose() => listener.Dispose();
}
