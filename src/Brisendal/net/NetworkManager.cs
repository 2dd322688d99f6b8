namespace Brisendal;

/// <summary>
/// Owns the one game-server connection and is the only path by which network events reach scripts: connections
/// append to <see cref="sEvents"/> on their threads, and the main thread drains it once per frame.
/// </summary>
public class NetworkManager
{
    /// <summary>The event queue. Producers: connection threads and scripts; consumer: the pump on the main
    /// thread.</summary>
    public static readonly NetworkEventQueue sEvents = new();

    // Written on the main thread, read on socket completion threads.
    static volatile bool closing = true;

    /// <summary>Set by <c>Close</c>, cleared by <c>SendConnect</c>; while set the stream connection stops reading
    /// and stops reporting failures.</summary>
    public static bool isClose
    {
        get => closing;
        set => closing = value;
    }

    /// <summary>Appends an event to the queue (every code but 105 is logged with the queue length).</summary>
    public static void AddEvent(int _event, object? data) => sEvents.Add(_event, data);

    /// <summary>Queues a received message payload.</summary>
    public static void onMessage(ByteBuffer data) => AddEvent(Protocal.MessagePreByte, data);
}
