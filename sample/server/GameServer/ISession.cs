namespace Arena.Server;

/// <summary>One connected client, whatever its transport. Called from the arena's tick thread and from the
/// session's own threads, so implementations must be thread-safe.</summary>
public interface ISession
{
    /// <summary>"tcp" or "kcp", for the join and leave lines.</summary>
    string Transport { get; }

    /// <summary>Queues one finished server frame; never blocks. A client too slow to take its frames is dropped.</summary>
    void Send(byte[] frame);

    /// <summary>The tick has queued everything for now: send it. One wake-up per client and tick, not per frame,
    /// keeps the tick's cost to building the frames.</summary>
    void Flush();

    /// <summary>Ends the connection; the arena is told through <see cref="ArenaWorld.Disconnected"/>.</summary>
    void Close(string reason);
}
