using System.Net.WebSockets;
using System.Text;

namespace Brisendal;

/// <summary>
/// An event-style WebSocket client over <see cref="ClientWebSocket"/>: <see cref="Open"/> connects in the
/// background and then receives until the connection ends, raising its events on pool threads. A failure raises
/// <see cref="Error"/>; the end of the connection, whatever its cause, raises <see cref="Closed"/> once (also after
/// a failed connect). Text messages go out one after another in call order.
/// </summary>
public sealed class WebSocketClient(string url)
{
    readonly ClientWebSocket socket = new();
    readonly CancellationTokenSource closing = new();
    readonly object sendLock = new();
    Task sending = Task.CompletedTask;

    public event Action? Opened;
    public event Action? Closed;
    public event Action<Exception>? Error;
    public event Action<string>? MessageReceived;
    public event Action<byte[]>? DataReceived;

    public string Url { get; } = url;

    public bool IsOpen => socket.State == WebSocketState.Open;

    /// <summary>Connects and receives in the background.</summary>
    public void Open() => _ = Run();

    async Task Run()
    {
        try
        {
            await socket.ConnectAsync(new Uri(Url), closing.Token).ConfigureAwait(false);
            Opened?.Invoke();
            await Receive().ConfigureAwait(false);
        }
        catch (Exception e) when (!closing.IsCancellationRequested)
        {
            Error?.Invoke(e);
        }
        catch (Exception)
        {
            // closed by us
        }
        finally
        {
            Closed?.Invoke();
        }
    }

    async Task Receive()
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, closing.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                return;
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var bytes = message.ToArray();
            message.SetLength(0);
            if (result.MessageType == WebSocketMessageType.Text) MessageReceived?.Invoke(Encoding.UTF8.GetString(bytes));
            else DataReceived?.Invoke(bytes);
        }
    }

    /// <summary>Queues one text message.</summary>
    public void Send(string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        lock (sendLock)
        {
            sending = sending.ContinueWith(async _ =>
            {
                try
                {
                    await socket.SendAsync(bytes, WebSocketMessageType.Text, true, closing.Token).ConfigureAwait(false);
                }
                catch (Exception e) when (!closing.IsCancellationRequested)
                {
                    Error?.Invoke(e);
                }
                catch (Exception)
                {
                    // closed by us
                }
            }, TaskScheduler.Default).Unwrap();
        }
    }

    /// <summary>Closes the connection (with a closing handshake when it is open) and releases it.</summary>
    public void Close()
    {
        if (socket.State == WebSocketState.Open)
        {
            _ = socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None)
                .ContinueWith(_ => Release(), TaskScheduler.Default);
        }
        else Release();
    }

    void Release()
    {
        closing.Cancel();
        socket.Dispose();
    }
}
