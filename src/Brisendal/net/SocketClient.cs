using System.Buffers.Binary;
using System.Net.Sockets;

namespace Brisendal;

/// <summary>
/// The game-server connection over TCP, and the base of the KCP connection (<see cref="KcpClient"/>), which
/// overrides every virtual operation. The framing is asymmetric: the client sends a 2-byte little-endian length and
/// the payload (or, for text messages, raw bytes without a length); the server sends a 4-byte big-endian length and
/// the payload. Everything the connection produces (connect results, failures, messages) goes to the network
/// manager's event queue; it never calls scripts.
/// </summary>
public class SocketClient
{
    /// <summary>The size of the receive buffer and the byte count asked for by every socket read.</summary>
    public const int MAX_READ = 2048;

    /// <summary>The largest server frame payload accepted; a longer declared length is logged and ends the
    /// connection with event 102. Read when a connection is made.</summary>
    public static int MaxFrameLength { get; set; } = FrameCutter.DefaultMaxFrameLength;

    // The current socket; replaced by every connect and dropped by Close. Completions of an older socket compare
    // against it and are ignored when it has moved on. Written on the main thread, read on completion threads.
    volatile TcpClient? client;
    // Taken when the connect succeeds (completion thread); every write goes to it.
    volatile NetworkStream? outStream;
    // The receive buffer that each socket read fills.
    readonly byte[] byteBuffer = new byte[MAX_READ];
    // Finishing a read and starting the next one hold it, so a Close never tears the stream out from under a read.
    readonly object streamLock = new();
    // Writes of one connection go out one after another, in call order, on pool threads.
    readonly object writeLock = new();
    Task pendingWrites = Task.CompletedTask;

    /// <summary>Periodic tick from the network manager's timer thread; nothing to do over TCP.</summary>
    public virtual void Update() { }

    /// <summary>Called once when the network manager is made.</summary>
    public virtual void OnRegister() { }

    /// <summary>Tears the connection down (the receive accumulator goes with its read loop). Queues no event.</summary>
    public virtual void OnRemove() => Close();

    /// <summary>Starts a connection attempt to <paramref name="host"/> (a name or a literal IPv4 address) and
    /// <paramref name="port"/>; the outcome arrives as event 101 or 100.</summary>
    public virtual void ConnectServer(string host, int port)
    {
        OnRemove();
        // The receive accumulator, used only by the single outstanding read of this socket.
        var cutter = new FrameCutter(NetworkManager.sEvents, MaxFrameLength);
        var socket = new TcpClient(AddressFamily.InterNetwork) { NoDelay = true };
        client = socket;
        Task connecting;
        try
        {
            connecting = socket.ConnectAsync(host, port);
        }
        catch (Exception e)
        {
            Close();
            NetLog.Error(e.Message + e.StackTrace);
            return;
        }
        connecting.ContinueWith(_ => OnConnected(socket, cutter), TaskScheduler.Default);
    }

    void OnConnected(TcpClient socket, FrameCutter cutter)
    {
        if (socket != client)
        {
            socket.Dispose(); // replaced or closed while connecting
            return;
        }
        bool connected;
        NetworkStream? stream = null;
        try
        {
            connected = socket.Connected;
            if (connected) stream = socket.GetStream();
        }
        catch (ObjectDisposedException)
        {
            return; // closed between the check above and here
        }
        if (stream == null)
        {
            NetLog.Info("socketclient------------ connect fail ");
            NetworkManager.AddEvent(Protocal.ConnectFail, new ByteBuffer());
            return;
        }
        outStream = stream;
        // Queued before the first read starts, so no message can overtake the connect event; logged first, so the
        // line is there when the event is seen.
        NetLog.Info("socketclient------------ connect success");
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        _ = ReadLoop(socket, stream, cutter);
    }

    async Task ReadLoop(TcpClient socket, NetworkStream stream, FrameCutter cutter)
    {
        try
        {
            while (true)
            {
                Task<int> reading;
                lock (streamLock)
                {
                    if (socket != client) return;
                    Array.Clear(byteBuffer);
                    reading = stream.ReadAsync(byteBuffer, 0, MAX_READ);
                }
                int n;
                try
                {
                    n = await reading.ConfigureAwait(false);
                }
                catch when (socket != client)
                {
                    return; // closed by us: no event
                }
                if (socket != client) return;
                if (n < 1)
                {
                    OnDisconnected(DisType.Disconnect, "bytesRead < 1");
                    return;
                }
                try
                {
                    cutter.Feed(byteBuffer.AsSpan(0, n));
                }
                catch (FrameTooLargeException e)
                {
                    cutter.Clear();
                    NetLog.Error(e.Message);
                    OnDisconnected(DisType.Exception, e.Message);
                    return;
                }
                catch (Exception e)
                {
                    cutter.Clear();
                    NetLog.Error(NetLog.ByteDump(byteBuffer.AsSpan(0, n)));
                    NetLog.Error(e.Message + e.StackTrace);
                }
                if (NetworkManager.isClose) return;
            }
        }
        catch (Exception e)
        {
            NetLog.Error(e.Message);
            if (socket == client && !NetworkManager.isClose) OnDisconnected(DisType.Exception, e.Message + " " + e.StackTrace);
        }
    }

    /// <summary>Closes the connection and queues 102 (<see cref="DisType.Exception"/>) or 103
    /// (<see cref="DisType.Disconnect"/>) with a buffer holding that code.</summary>
    protected void OnDisconnected(DisType dis, string msg)
    {
        Close();
        int code = dis == DisType.Exception ? Protocal.Exception : Protocal.Disconnect;
        var buffer = new ByteBuffer();
        buffer.WriteShort((ushort)code);
        NetLog.Info("----------Connection was closed by the server:>" + msg + " Distype:>" + dis + "  OnDisconnected ");
        NetworkManager.AddEvent(code, buffer);
    }

    /// <summary>Sends one binary message framed by its 2-byte little-endian length. Dropped (and logged) when
    /// not connected, or when longer than the 65535 bytes the length can hold.</summary>
    public virtual void WriteMessage(byte[] message)
    {
        var stream = ConnectedStream();
        if (stream == null)
        {
            NetLog.Error("client.connected----->>false   SocketClient WriteMessage");
            return;
        }
        if (message.Length > ushort.MaxValue)
        {
            NetLog.Error($"SocketClient WriteMessage: the message is {message.Length} bytes, more than the 65535 its 2-byte length can frame; it was not sent. Split it into smaller messages.");
            return;
        }
        var frame = new byte[2 + message.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        QueueWrite(stream, frame).ContinueWith(t => NetLog.Info("OnWrite--->>>" + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    /// <summary>Sends raw bytes without a length, finished before it returns; does nothing when not connected.</summary>
    public virtual void WriteMessageNew(byte[] message)
    {
        var stream = ConnectedStream();
        if (stream != null) QueueWrite(stream, message).GetAwaiter().GetResult();
    }

    Task QueueWrite(NetworkStream stream, byte[] bytes)
    {
        lock (writeLock)
        {
            return pendingWrites = pendingWrites.ContinueWith(_ => stream.Write(bytes), CancellationToken.None,
                TaskContinuationOptions.None, TaskScheduler.Default);
        }
    }

    NetworkStream? ConnectedStream()
    {
        var socket = client;
        return socket is { Connected: true } ? outStream : null;
    }

    /// <summary>Closes the socket, if any; queues no event.</summary>
    public virtual void Close()
    {
        lock (streamLock)
        {
            var socket = client;
            client = null;
            outStream = null;
            socket?.Dispose();
        }
    }

    /// <summary>Connects to <c>AppConst.SocketAddress</c>:<c>AppConst.SocketPort</c>.</summary>
    public virtual void SendConnect() => ConnectServer(AppConst.SocketAddress, AppConst.SocketPort);

    /// <summary>Sends the buffer's bytes as one framed message and closes the buffer, sent or not.</summary>
    public virtual void SendMessage(ByteBuffer buffer)
    {
        try
        {
            WriteMessage(buffer.ToBytes());
        }
        finally
        {
            buffer.Close();
        }
    }
}
