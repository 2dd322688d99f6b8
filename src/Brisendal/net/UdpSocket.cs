using System.Net;
using System.Net.Sockets;

namespace Brisendal;

/// <summary>
/// The datagram side of the KCP connection: a UDP socket attached to the server, the KCP protocol state and the
/// queue of received datagrams. Three threads meet here: the receive routine only queues datagrams and reports
/// status; the timer thread feeds the protocol, takes complete messages and drives its timers
/// (<see cref="update"/>); the main thread sends, connects and closes. Every protocol call holds one lock. A
/// received datagram and a sent message wake the timer thread, and each tick asks it for the next one when the
/// protocol is next due, so nothing waits for the periodic tick.
/// </summary>
public sealed class UdpSocket
{
    /// <summary>The conversation id both ends use.</summary>
    public const uint Conversation = 123;

    /// <summary>The clock's origin.</summary>
    static readonly DateTime utc_time = new(1970, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    UdpClient? mUdpClient;
    // Sender of the last received datagram (receive thread only).
    IPEndPoint? mIPEndPoint;
    IPEndPoint? mSvrEndPoint;
    readonly Action<byte[]> evHandler;
    readonly Action<string, string> eventAction;
    Kcp? mKcp;
    // Guarded by kcpLock: something was sent or received since the last protocol update.
    bool mNeedUpdateFlag;
    uint mNextUpdateTime;
    // Set by the receive thread when its loop ends; read by the timer thread.
    volatile bool error;
    // Set by Close on the main thread; tells the receive loop that a failed receive means the socket is gone.
    volatile bool closed;
    // Receive thread pushes, timer thread switches and drains.
    readonly SwitchQueue<byte[]> mRecvQueue = new(128);
    readonly object kcpLock = new();
    // The thread that calls update: woken by the receive loop and by Send, asked by update for its next tick.
    readonly NetworkTimer timer;

    /// <param name="evHandler">gets each complete KCP message (timer thread)</param>
    /// <param name="eventAction">gets status reports "connected", "fail" and "error" with a message text</param>
    /// <param name="timer">the thread that calls <see cref="update"/></param>
    public UdpSocket(Action<byte[]> evHandler, Action<string, string> eventAction, NetworkTimer timer)
    {
        this.evHandler = evHandler;
        this.eventAction = eventAction;
        this.timer = timer;
    }

    /// <summary>Milliseconds since 1970-01-01 UTC, rounded, truncated to 32 bits: the protocol's clock.</summary>
    public static uint iclock() => (uint)(long)Math.Round((DateTime.UtcNow - utc_time).TotalMilliseconds);

    /// <summary>The receive loop has failed; the protocol is no longer driven.</summary>
    public bool Error => error;

    /// <summary>Whether the datagram socket is attached to the server.</summary>
    public bool Connected => !closed && mUdpClient?.Client is { Connected: true };

    /// <summary>The sender of the last datagram received, if any.</summary>
    public IPEndPoint? LastSender => mIPEndPoint;

    /// <summary>Attaches to <paramref name="host"/>, which must be a literal IP address (no name lookup), and
    /// <paramref name="port"/>, then starts receiving and reports "connected".</summary>
    /// <exception cref="FormatException"><paramref name="host"/> is not a literal IP address</exception>
    public void Connect(string host, int port)
    {
        if (!IPAddress.TryParse(host, out var address))
            throw new FormatException($"KCP connect: '{host}' is not a literal IP address; the KCP connection does not look names up. Put the server's address in AppConst.SocketAddress.");
        mSvrEndPoint = new IPEndPoint(address, port);
        var udp = new UdpClient(address.AddressFamily);
        mUdpClient = udp;
        try
        {
            udp.Connect(mSvrEndPoint);
        }
        catch (Exception)
        {
            eventAction("fail", "");
            return;
        }
        var kcp = new Kcp(Conversation, (bytes, count) => Output(udp, bytes, count));
        kcp.NoDelay(1, 30, 2, 1);
        kcp.WndSize(128, 128);
        lock (kcpLock) mKcp = kcp;
        _ = ReceiveLoop(udp);
        if (!error) eventAction("connected", "");
    }

    static void Output(UdpClient udp, byte[] bytes, int count)
    {
        try
        {
            udp.Send(bytes, count);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // A datagram that cannot leave is a lost datagram; the protocol resends it.
        }
    }

    async Task ReceiveLoop(UdpClient udp)
    {
        Task<UdpReceiveResult> pending;
        try
        {
            pending = udp.ReceiveAsync();
        }
        catch (Exception e)
        {
            Fail(e);
            return;
        }
        while (true)
        {
            try
            {
                var received = await pending.ConfigureAwait(false);
                mIPEndPoint = received.RemoteEndPoint;
                mRecvQueue.Push(received.Buffer);
                timer.Wake();
            }
            catch (Exception e)
            {
                Console.WriteLine(e);
            }
            try
            {
                if (closed) throw new ObjectDisposedException(nameof(UdpClient), "the datagram socket was closed");
                pending = udp.ReceiveAsync();
            }
            catch (Exception e)
            {
                Fail(e);
                return;
            }
        }
    }

    void Fail(Exception e)
    {
        error = true;
        eventAction("error", e.ToString());
        Console.WriteLine(e);
    }

    /// <summary>Queues one message; the datagrams go out at the next tick, which this wakes.</summary>
    public void Send(byte[] bytes)
    {
        lock (kcpLock)
        {
            if (mKcp == null) return;
            mKcp.Send(bytes);
            mNeedUpdateFlag = true;
        }
        timer.Wake();
    }

    /// <summary>The protocol tick (timer thread): feeds the received datagrams, hands on every complete message,
    /// and updates the protocol when something happened or its next update time has come.</summary>
    public void update(uint current)
    {
        lock (kcpLock)
        {
            if (mKcp == null) return;
            mRecvQueue.Switch();
            while (!mRecvQueue.Empty())
            {
                mKcp.Input(mRecvQueue.Pop(), current);
                mNeedUpdateFlag = true;
            }
            // An empty message (size 0) is taken too, or it would block every message behind it.
            for (int n = mKcp.PeekSize(); n >= 0; n = mKcp.PeekSize())
            {
                var message = new byte[n];
                if (mKcp.Recv(message) > 0) evHandler(message);
            }
            if (mNeedUpdateFlag || mNextUpdateTime <= current)
            {
                mKcp.Update(current);
                mNextUpdateTime = mKcp.Check(current);
                mNeedUpdateFlag = false;
            }
            timer.TickWithin((int)(mNextUpdateTime - current));
        }
    }

    /// <summary>Lets the messages already sent leave, then closes the datagram socket; the receive loop then ends
    /// with an "error" report.</summary>
    public void Close()
    {
        // A game's last words (a goodbye sent while it shuts down) would otherwise wait in the protocol's queue for a
        // tick that never comes, and the server would learn of the leave only when the player falls silent.
        lock (kcpLock) mKcp?.Flush();
        closed = true;
        mUdpClient?.Close();
    }
}
