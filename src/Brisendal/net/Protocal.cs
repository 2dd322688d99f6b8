namespace Brisendal;

/// <summary>The event codes of the network layer, as queued by the connections and passed to
/// <c>Network.OnSocket</c>. The class name is spelled so because scripts use it.</summary>
public static class Protocal
{
    /// <summary>A connect attempt ended without a connection.</summary>
    public const int ConnectFail = 100;
    /// <summary>The connection is up.</summary>
    public const int Connect = 101;
    /// <summary>The connection failed.</summary>
    public const int Exception = 102;
    /// <summary>The peer closed the stream.</summary>
    public const int Disconnect = 103;
    /// <summary>The code under which every received message is delivered to scripts.</summary>
    public const int Message = 104;
    /// <summary>A received message payload (a read-mode <see cref="ByteBuffer"/>) waiting in the queue.</summary>
    public const int MessagePreByte = 105;
}
