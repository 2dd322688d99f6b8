/*
 * Gives WebSocket clients under test a real peer that the test controls step by step. Accept must
 * come first: it takes a connection, performs the upgrade and stores the peer that the send,
 * receive and close methods use. Calling Accept again replaces that peer, as a reconnecting client
 * needs. The methods block the calling thread, with waits of up to ten seconds.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;

namespace Brisendal.Tests.Net;

/// <summary>A WebSocket server on 127.0.0.1 that accepts one client at a time (the HTTP upgrade done by hand,
/// the framing by the runtime's server-side WebSocket).</summary>
public sealed class LoopbackWebSocketServer : IDisposable
{
    static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    WebSocket? peer;

    public LoopbackWebSocketServer() => listener.Start();

    public string Url => $"ws://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/";

    public int Accepted { get; private set; }

    public WebSocket Accept()
    {
        var accepting = listener.AcceptTcpClientAsync();
        if (!accepting.Wait(Wait)) throw new TimeoutException("no WebSocket client connected");
        var stream = accepting.Result.GetStream();
        // Read one byte at a time, so that no frame following the headers is swallowed before the
        // WebSocket takes over the stream.
        var request = new StringBuilder();
        while (!request.ToString().EndsWith("\r\n\r\n")) request.Append((char)stream.ReadByte());
        // The header name with its colon is 18 characters long; the rest of the line is the
        // client's key.
        var key = request.ToString().Split("\r\n").First(l => l.StartsWith("Sec-WebSocket-Key:", StringComparison.OrdinalIgnoreCase))[18..].Trim();
        // The WebSocket standard fixes this text and the hash; a client refuses the upgrade if the
        // returned value does not match its key.
        var accept = Convert.ToBase64String(SHA1.HashData(Encoding.ASCII.GetBytes(key + "258EAFA5-E914-47DA-95CA-C5AB0DC85B11")));
        stream.Write(Encoding.ASCII.GetBytes(
            $"HTTP/1.1 101 Switching Protocols\r\nUpgrade: websocket\r\nConnection: Upgrade\r\nSec-WebSocket-Accept: {accept}\r\n\r\n"));
        peer = WebSocket.CreateFromStream(stream, new WebSocketCreationOptions { IsServer = true });
        Accepted++;
        return peer;
    }

    public void SendText(string text) =>
        peer!.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None).Wait(Wait);

    public void SendBinary(byte[] data) =>
        peer!.SendAsync(data, WebSocketMessageType.Binary, true, CancellationToken.None).Wait(Wait);

    public string ReceiveText()
    {
        // A single receive is made, so a message has to fit into these 4096 bytes to come back
        // whole.
        var buffer = new byte[4096];
        var receiving = peer!.ReceiveAsync(buffer, CancellationToken.None);
        if (!receiving.Wait(Wait)) throw new TimeoutException("the client sent nothing");
        return Encoding.UTF8.GetString(buffer, 0, receiving.Result.Count);
    }

    /// <summary>
    /// Sends the close frame without waiting for the client's reply, so the test thread is free to
    /// step the client's frames afterwards.
    /// </summary>
    public void CloseClient() =>
        peer!.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None).Wait(Wait);

    public void Dispose()
    {
        peer?.Dispose();
        listener.Stop();
    }
}
