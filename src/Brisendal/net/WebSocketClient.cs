using System.Net.WebSockets;
using System.Text;

namespace Brisendal;

/// <summary>
/// An event-style WebSocket client over <see cref="ClientWebSocket"/>: <see cref="Open"/> connects in the
/// background and then receives until the connection ends, raising its events on pool threads. A failure raises
/// <see cref="Error"/>; the end of the connection, whatever its cause, raises <see cref="Closed"/> once (also after
/// a failed connect). Text messages go out one after another in call order. A server that does not answer the
/// opening handshake within <see cref="HandshakeTimeout"/>, or sends a message longer than
/// <see cref="MaxMessageLength"/>, gets the connection closed and raises <see cref="Error"/> saying so.
/// </summary>
public sealed class WebSocketClient(string url)
{
    /// <summary>The default of <see cref="MaxMessageLength"/>: 16 MiB, like a TCP frame.</summary>
    public const int DefaultMaxMessageLength = 16 << 20;

    /// <summary>The longest message taken, in bytes, counted over all its fragments (the setting
    /// "webSocketMessageLimit").</summary>
    public static int MaxMessageLength { get; set; } = DefaultMaxMessageLength;

    /// <summary>How long the server may take to complete the opening handshake (the setting
    /// "webSocketHandshakeSeconds", 10 s).</summary>
    public static TimeSpan HandshakeTimeout { get; set; } = TimeSpan.FromSeconds(10);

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
            await Connect().ConfigureAwait(false);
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

    async Task Connect()
    {
        var timeout = HandshakeTimeout;
        using var handshake = CancellationTokenSource.CreateLinkedTokenSource(closing.Token);
        handshake.CancelAfter(timeout);
        try
        {
            await socket.ConnectAsync(new Uri(Url), handshake.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!closing.IsCancellationRequested)
        {
            throw new TimeoutException($"WebSocket {Url}: the server did not answer the opening handshake within {timeout.TotalSeconds:0.#} s.");
        }
    }

    async Task Receive()
    {
        var buffer = new byte[8192];
        var message = new MemoryStream();
        int limit = MaxMessageLength;
        while (true)
        {
            var result = await socket.ReceiveAsync(buffer, closing.Token).ConfigureAwait(false);
            if (result.MessageType == WebSocketMessageType.Close)
            {
                if (socket.State == WebSocketState.CloseReceived)
                    await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None).ConfigureAwait(false);
                return;
            }
            if (message.Length + result.Count > limit)
            {
                await SayTooBig().ConfigureAwait(false);
                throw new InvalidDataException(
                    $"WebSocket {Url}: a message passed the limit of {limit} bytes (the setting \"webSocketMessageLimit\"); the connection was closed.");
            }
            message.Write(buffer, 0, result.Count);
            if (!result.EndOfMessage) continue;
            var bytes = message.ToArray();
            message.SetLength(0);
            if (result.MessageType == WebSocketMessageType.Text) MessageReceived?.Invoke(Encoding.UTF8.GetString(bytes));
            else DataReceived?.Invoke(bytes);
        }
    }

    // Tells the server why the connection ends; a server that reads nothing is not waited for beyond a second.
    async Task SayTooBig()
    {
        using var patience = new CancellationTokenSource(TimeSpan.FromSeconds(1));
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.MessageTooBig, "message too big", patience.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException or IOException)
        {
            // the connection ends all the same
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
