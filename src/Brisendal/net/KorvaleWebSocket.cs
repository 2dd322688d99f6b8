using System.Collections;
using Engine;

namespace Brisendal;

/// <summary>
/// A script-driven WebSocket client on a scene object, independent of the network manager. It connects on its
/// first frame; what the connection reports on its own threads (opened, error, closed, text messages) is carried
/// over to the main thread and handed to the script callbacks in the next frame. Nothing reconnects by itself:
/// scripts call <see cref="reConnect"/>.
/// </summary>
public class KorvaleWebSocket : Behaviour
{
    /// <summary>The address used until a script sets one: "ws://" + the host setting <see cref="AppConst.WebSocketHost"/> + ":8888".</summary>
    public static string DefaultServerAddress => "ws://" + AppConst.WebSocketHost + ":8888";

    /// <summary>A callback with the text of one message.</summary>
    public delegate void MessageCallback(string message);

    /// <summary>A callback without arguments.</summary>
    public delegate void EventCallback();

    /// <summary>The current connection; absent until the first frame.</summary>
    public WebSocketClient? websocket;
    /// <summary>The server URL (spelled so: scripts use the name).</summary>
    public string ServerAdress = DefaultServerAddress;
    public MessageCallback? messageReceive;
    public EventCallback? onClose;
    public EventCallback? onError;
    public EventCallback? onOpen;
    /// <summary>Stored by <see cref="setServerAddress"/>; nothing reads it (reconnecting is the scripts' call).</summary>
    public bool autoReconnect;
    /// <summary>Set by <see cref="close"/>.</summary>
    public bool closeByUser;
    /// <summary>A reconnect routine is waiting.</summary>
    public bool isReconnecting;
    /// <summary>What the last error was (a refused connect, a handshake time-out, a message over the size limit),
    /// for <see cref="onError"/> to read; null before any error.</summary>
    public string? lastError;

    // The error text, from a connection thread to the main thread, which publishes it as lastError with onError.
    volatile string? arrivedError;

    // Text messages received and not yet delivered, in arrival order: connection threads append, the main
    // thread delivers, both under the list's lock.
    internal readonly List<string> messageList = [];
    // Set by connection threads, read and cleared by the main thread.
    internal volatile bool errorB, closeB, openB;

    /// <summary>Stores the address used by the next connect (the first frame or a reconnect) and the flag.</summary>
    public void setServerAddress(string serverAddress, bool autoReconnect)
    {
        ServerAdress = serverAddress;
        this.autoReconnect = autoReconnect;
    }

    /// <summary>Sends one text message when the connection is open; otherwise the message is dropped.</summary>
    public void sendMessage(string message)
    {
        if (websocket is { IsOpen: true } open) open.Send(message);
    }

    /// <summary>Closes and releases the connection, if any.</summary>
    public void close()
    {
        closeByUser = true;
        websocket?.Close();
        websocket = null;
    }

    /// <summary>Reconnects after one second (frame time), unless a reconnect is already waiting.</summary>
    public void reConnect()
    {
        if (!isReconnecting) StartCoroutine(Reconnecting());
    }

    IEnumerator Reconnecting()
    {
        isReconnecting = true;
        yield return new WaitForSeconds(1);
        isReconnecting = false;
        websocket?.Close();
        websocket = null;
        NetLog.Info("wesocket reconnect");
        Connect();
    }

    void Connect()
    {
        var client = new WebSocketClient(ServerAdress);
        client.Opened += () => openB = true;
        client.Closed += () => closeB = true;
        client.Error += e =>
        {
            NetLog.Info("KorvaleWebSocket  error " + e.Message + "  " + e.StackTrace);
            arrivedError = e.Message;
            errorB = true;
        };
        client.MessageReceived += text =>
        {
            lock (messageList) messageList.Add(text);
        };
        client.DataReceived += _ => NetLog.Info("KorvaleWebSocket  websocket_MessageReceived ");
        websocket = client;
        client.Open();
    }

    protected override void Start() => Connect();

    protected override void Update()
    {
        if (errorB)
        {
            errorB = false;
            lastError = arrivedError;
            onError?.Invoke();
        }
        if (openB)
        {
            openB = false;
            onOpen?.Invoke();
        }
        if (closeB)
        {
            closeB = false;
            onClose?.Invoke();
        }
        lock (messageList)
        {
            try
            {
                foreach (var message in messageList) messageReceive?.Invoke(message);
            }
            catch (Exception e)
            {
                NetLog.Info(e.Message + "   " + e.StackTrace);
            }
            messageList.Clear();
        }
    }

    protected override void OnDestroy()
    {
        close();
        NetLog.Info("KorvaleWebSocket was destroy");
    }
}
