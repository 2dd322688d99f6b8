namespace Brisendal;

/// <summary>
/// The game-server connection over KCP on UDP. It carries the same server frames as the TCP connection (the
/// frame cutter runs over the stream of KCP messages, so a frame may span messages and a message may hold several
/// frames) and queues the same events, except 103. Binary messages go out framed as over TCP, one KCP message each;
/// text messages (<see cref="WriteMessageNew"/>) go out as one KCP message each, without a length. The protocol is
/// driven by the network manager's timer thread through <see cref="Update"/>; received datagrams and sent messages
/// wake that thread.
/// </summary>
public class KcpClient : SocketClient
{
    // The thread that calls Update; the datagram side wakes it.
    readonly NetworkTimer timer;

    /// <summary>A connection driven by the network manager's timer thread.</summary>
    public KcpClient() : this(NetworkManager.Timer) { }

    /// <param name="timer">the thread that calls <see cref="Update"/>, woken when there is protocol work</param>
    public KcpClient(NetworkTimer timer) => this.timer = timer;

    // The current datagram side; replaced by each connect. Reports from a replaced one are ignored.
    volatile UdpSocket? client;

    /// <summary>The protocol tick with the current clock, unless the receive loop has failed.</summary>
    public override void Update()
    {
        var socket = client;
        if (socket != null && !socket.Error) socket.update(UdpSocket.iclock());
    }

    public override void OnRegister() { }

    public override void OnRemove() => Close();

    /// <summary>Attaches to the server at the literal IP address <paramref name="host"/>; reports event 101 at
    /// once (datagrams need no handshake).</summary>
    /// <exception cref="FormatException"><paramref name="host"/> is a name, not a literal address</exception>
    public override void ConnectServer(string host, int port)
    {
        // The receive accumulator, used only from the timer thread (message callback).
        var cutter = new FrameCutter(NetworkManager.sEvents, MaxFrameLength);
        UdpSocket? socket = null;
        socket = new UdpSocket(bytes => OnMessage(socket!, cutter, bytes), (status, message) => OnStatus(socket!, status, message), timer);
        var previous = client;
        client = socket;
        previous?.Close(); // its closing report is ignored: it has been replaced
        socket.Connect(host, port);
    }

    void OnStatus(UdpSocket socket, string status, string message)
    {
        if (socket != client) return;
        switch (status)
        {
            case "fail":
            case "connected":
                if (socket.Connected)
                {
                    NetLog.Info("socketclient------------ connect success");
                    NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
                }
                else
                {
                    NetLog.Info("socketclient------------ connect fail ");
                    NetworkManager.AddEvent(Protocal.ConnectFail, new ByteBuffer());
                }
                break;
            case "error":
                OnDisconnected(DisType.Exception, message);
                break;
        }
    }

    void OnMessage(UdpSocket socket, FrameCutter cutter, byte[] bytes)
    {
        if (socket != client) return;
        try
        {
            cutter.Feed(bytes);
        }
        catch (FrameTooLargeException e)
        {
            cutter.Clear();
            NetLog.Error(e.Message);
            socket.Close(); // its receive loop then reports "error": event 102, once
        }
        catch (Exception e)
        {
            cutter.Clear();
            NetLog.Error("----------------SocketClient error-----------------" + e.Message + "-----------" + e.StackTrace);
        }
    }

    /// <summary>Sends a binary message framed as over TCP (2-byte little-endian length, then the bytes) in one
    /// KCP message, so a game server reads the same client frames from either transport.</summary>
    public override void WriteMessage(byte[] message)
    {
        if (message.Length > ushort.MaxValue)
        {
            NetLog.Error($"KcpClient WriteMessage: a message of {message.Length} bytes was dropped: its 2-byte length holds at most 65535; split it into smaller messages.");
            return;
        }
        var frame = new byte[2 + message.Length];
        System.Buffers.Binary.BinaryPrimitives.WriteUInt16LittleEndian(frame, (ushort)message.Length);
        message.CopyTo(frame, 2);
        WriteMessageNew(frame);
    }

    /// <summary>Sends the whole array as one KCP message, without a length. A message longer than the protocol
    /// can carry (<see cref="Kcp.MaxMessageLength"/>) is logged and dropped.</summary>
    public override void WriteMessageNew(byte[] message)
    {
        if (message.Length > Kcp.MaxMessageLength)
        {
            NetLog.Error($"KcpClient WriteMessageNew: a message of {message.Length} bytes was dropped: one KCP message carries at most " +
                $"{Kcp.MaxMessageLength} bytes (NetworkManager.MaxKcpMessageLength is the longest text SendMessageStr can send); split it into smaller messages.");
            return;
        }
        client?.Send(message);
    }

    public override void Close() => client?.Close();
}
