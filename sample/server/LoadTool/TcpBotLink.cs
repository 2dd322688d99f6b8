/*
 * Carries a bot's frames over a TCP stream. ConnectAsync returns once connected and leaves a
 * background loop that cuts the received bytes into payloads for the callback, while Send frames
 * and writes on the caller's thread.
 */
using System.Net;
using System.Net.Sockets;

namespace Arena.Load;

public sealed class TcpBotLink(IPEndPoint server) : IBotLink
{
    readonly Socket socket = new(server.AddressFamily, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
    /// <summary>
    /// Held for a whole frame, so that sends from several threads cannot mix their bytes in the
    /// stream.
    /// </summary>
    readonly Lock sendGate = new();

    public async Task ConnectAsync(Action<byte[]> onPayload, CancellationToken stop)
    {
        await socket.ConnectAsync(server, stop);
        _ = Task.Run(async () =>
        {
            var cutter = new ServerFrameCutter();
            var buffer = new byte[16 * 1024];
            try
            {
                int n;
                // Zero bytes means the server closed its side, which ends the loop.
                while ((n = await socket.ReceiveAsync(buffer, SocketFlags.None, stop)) > 0)
                    cutter.Feed(buffer.AsSpan(0, n), p => onPayload(p.ToArray()));
            }
            catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        }, stop);
    }

    public void Send(byte[] payload)
    {
        var frame = ClientFrameCutter.Frame(payload);
        try
        {
            lock (sendGate) socket.Send(frame);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException) { }
    }

    public void Dispose() => socket.Dispose();
}
