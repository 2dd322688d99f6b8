using System.Collections;
using System.Net.WebSockets;
using Engine;

namespace Brisendal;

/// <summary>
/// A WebSocket client component driven by scripts: it connects on its first frame, and every frame hands the
/// notifications and text messages that arrived on the socket's threads to the script callbacks, on the main
/// thread. Nothing reconnects by itself; <see cref="reConnect"/> does, one second of frame time later.
/// </summary>
public class KorvaleWebSocket : Behaviour
{
    public delegate void onEvent();
    public delegate void onMessage(string message);

    private WebSocketConnection? connection;

    /// <summary>The current connection's socket; none until the first frame and after <see cref="close"/>.</summary>
    public ClientWebSocket? websocket => connection?.Socket;

    /// <summary>The server URL (the name keeps its historic spelling, since scripts use it).</summary>
    public string ServerAdress = DefaultServerAddress;

    public onMessage? messageReceive;
    public onEvent? onClose;
    public onEvent? onError;
    public onEvent? onOpen;

    /// <summary>Stored by <see cref="setServerAddress"/>; nothing reconnects on its own.</summary>
    public bool autoReconnect;
    public bool closeByUser;

    // Filled by socket threads under its own lock, taken whole by the main thread once per frame.
    private List<string> messageList = [];
    private readonly object messageLock = new();

    public bool isReconnecting;

    // Set by socket threads (Interlocked), read and cleared by the main thread once per frame.
    private int errorB, closeB, openB;

    /// <summary>"ws://" + the host of <see cref="AppConst.WebSocketHost"/> + ":8888".</summary>
    public static string DefaultServerAddress => "ws://" + AppConst.WebSocketHost + ":8888";

    public void setServerAddress(string serverAddress, bool autoReconnect)
    {
        ServerAdress = serverAddress;
        this.autoReconnect = autoReconnect;
    }

    /// <summary>Sends one text message when the connection is open; otherwise the message is dropped.</summary>
    public void sendMessage(string message)
    {
        if (connection is { IsOpen: true } open) open.Send(message);
    }

    public void close()
    {
        closeByUser = true;
        ReleaseConnection();
    }

    public void reConnect()
    {
        if (isReconnecting) return;
        StartCoroutine(Reconnect());
    }

    protected override void Start() => Connect();

    protected override void Update()
    {
        if (Interlocked.Exchange(ref errorB, 0) == 1) onError?.Invoke();
        if (Interlocked.Exchange(ref openB, 0) == 1) onOpen?.Invoke();
        if (Interlocked.Exchange(ref closeB, 0) == 1) onClose?.Invoke();
        DeliverMessages();
    }

    protected override void OnDestroy()
    {
        close();
        Debug.Log("KorvaleWebSocket was destroy");
    }

    /// <summary>In arrival order; when a callback fails the rest of this frame's messages are dropped.</summary>
    private void DeliverMessages()
    {
        List<string> arrived;
        lock (messageLock)
        {
            if (messageList.Count == 0) return;
            arrived = messageList;
            messageList = [];
        }
        foreach (string message in arrived)
        {
            if (messageReceive is not { } receive) continue;
            try { receive(message); }
            catch (Exception e)
            {
                Debug.LogError(e.Message + "   " + e.StackTrace);
                return;
            }
        }
    }

    private IEnumerator Reconnect()
    {
        isReconnecting = true;
        yield return new WaitForSeconds(1f);
        isReconnecting = false;
        ReleaseConnection();
        Debug.Log("wesocket reconnect");
        Connect();
    }

    private void Connect() => connection = WebSocketConnection.Open(ServerAdress, new Listener(this));

    private void ReleaseConnection()
    {
        connection?.Close();
        connection = null;
    }

    /// <summary>Messages waiting for the next frame, for tests that wait until the socket threads delivered them.</summary>
    internal int PendingMessageCount
    {
        get { lock (messageLock) return messageList.Count; }
    }

    /// <summary>The notifications waiting for the next frame, for tests.</summary>
    internal (bool Error, bool Open, bool Close) PendingNotifications =>
        (Volatile.Read(ref errorB) == 1, Volatile.Read(ref openB) == 1, Volatile.Read(ref closeB) == 1);

    /// <summary>What the socket's threads report; each call only sets a flag or appends under the lock.</summary>
    private sealed class Listener(KorvaleWebSocket owner) : IWebSocketListener
    {
        public void Opened() => Interlocked.Exchange(ref owner.openB, 1);

        public void Closed() => Interlocked.Exchange(ref owner.closeB, 1);

        public void Failed(Exception error)
        {
            Debug.LogError("KorvaleWebSocket  error " + error.Message + "  " + error.StackTrace);
            Interlocked.Exchange(ref owner.errorB, 1);
        }

        public void TextReceived(string text)
        {
            lock (owner.messageLock) owner.messageList.Add(text);
        }

        public void BinaryReceived(byte[] data) => Debug.Log("KorvaleWebSocket  websocket_MessageReceived ");
    }
}
