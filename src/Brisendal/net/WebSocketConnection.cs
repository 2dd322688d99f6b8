using System.Net.WebSockets;
using System.Text;
using System.Threading.Channels;

namespace Brisendal;

/// <summary>
/// One client connection to a WebSocket server, run on pool threads: connect, then a receive loop and a send loop
/// (sends go out one at a time, in the order they were asked for). Whatever happens is told to the listener; every
/// connection ends with exactly one <see cref="IWebSocketListener.Closed"/>, after a
/// <see cref="IWebSocketListener.Failed"/> when it ended by an error.
/// </summary>
public sealed class WebSocketConnection
{
    /// <summary>How long a closing connection waits for the server's answer before it is cut.</summary>
    private static readonly TimeSpan CloseTimeout = TimeSpan.FromSeconds(5);

    private readonly IWebSocketListener listener;
    private readonly Channel<string> outgoing = Channel.CreateUnbounded<string>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource abort = new();
    // Set by Close on the main thread, read by the connection's threads: errors after it are no news.
    private volatile bool closing;

    private WebSocketConnection(IWebSocketListener listener)
    {
        this.listener = listener;
    }

    public ClientWebSocket Socket { get; } = new();

    public bool IsOpen => Socket.State == WebSocketState.Open;

    /// <summary>Starts connecting to <paramref name="address"/>; an address that is no ws:// or wss:// URL fails the same way a refused one does.</summary>
    public static WebSocketConnection Open(string address, IWebSocketListener listener)
    {
        var connection = new WebSocketConnection(listener);
        _ = Task.Run(() => connection.RunAsync(address));
        return connection;
    }

    public void Send(string text) => outgoing.Writer.TryWrite(text);

    /// <summary>Sends what is queued, then closes; a server that does not answer within 5 s is cut off.</summary>
    public void Close()
    {
        closing = true;
        outgoing.Writer.TryComplete();
        abort.CancelAfter(CloseTimeout);
        if (Socket.State is WebSocketState.None or WebSocketState.Connecting) abort.Cancel();
    }

    private async Task RunAsync(string address)
    {
        try
        {
            await Socket.ConnectAsync(new Uri(address), abort.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or UriFormatException or ArgumentException or OperationCanceledException or InvalidOperationException)
        {
            if (!closing) listener.Failed(new WebSocketException($"Cannot connect to {address}: {e.Message}", e));
            Finish();
            return;
        }
        listener.Opened();
        Task sending = SendLoopAsync();
        try
        {
            await ReceiveLoopAsync().ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            if (!closing) listener.Failed(e);
        }
        outgoing.Writer.TryComplete();
        await Task.WhenAny(sending, Task.Delay(CloseTimeout)).ConfigureAwait(false);
        Finish();
    }

    private void Finish()
    {
        abort.Cancel();
        Socket.Dispose();
        listener.Closed();
    }

    private async Task ReceiveLoopAsync()
    {
        var buffer = new byte[16 * 1024];
        using var message = new MemoryStream();
        while (true)
        {
            ValueWebSocketReceiveResult received = await Socket.ReceiveAsync(buffer.AsMemory(), abort.Token).ConfigureAwait(false);
            if (received.MessageType == WebSocketMessageType.Close) return; // the send loop answers it
            message.Write(buffer, 0, received.Count);
            if (!received.EndOfMessage) continue;
            if (received.MessageType == WebSocketMessageType.Text)
                listener.TextReceived(Encoding.UTF8.GetString(message.GetBuffer(), 0, (int)message.Length));
            else listener.BinaryReceived(message.ToArray());
            message.SetLength(0);
        }
    }

    private async Task SendLoopAsync()
    {
        try
        {
            await foreach (string text in outgoing.Reader.ReadAllAsync().ConfigureAwait(false))
                await Socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, abort.Token).ConfigureAwait(false);
            if (Socket.State is WebSocketState.Open or WebSocketState.CloseReceived)
                await Socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", abort.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            if (!closing) listener.Failed(e);
            Socket.Abort();
        }
    }
}
