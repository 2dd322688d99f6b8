namespace Brisendal;

/// <summary>
/// The bytes a frame cutter appends its reads to, and from which the payloads it cut are read in place until
/// they are handed over. It is counted: the cutter holds it while it appends, and whoever keeps payloads beyond the
/// cut (the event queue, once per run of queued messages) holds it until their bytes have been copied out. When
/// the last hold goes the block returns to the cutter's pool, and only then is it written again, from its start.
/// </summary>
/// <remarks>Holds are taken by the cutter's thread and given back by that thread or the main thread.</remarks>
public sealed class ReceiveBlock
{
    // Null for a block made for one long frame: it is left to the collector.
    readonly ReceiveBlockPool? pool;
    int holds;

    internal ReceiveBlock(byte[] bytes, ReceiveBlockPool? pool)
    {
        Bytes = bytes;
        this.pool = pool;
        holds = 1;
    }

    public byte[] Bytes { get; }

    /// <summary>Adds a hold; only a holder may add one.</summary>
    public void Retain() => Interlocked.Increment(ref holds);

    /// <summary>Gives back a hold; the bytes must not be read after the own last one.</summary>
    public void Release()
    {
        int left = Interlocked.Decrement(ref holds);
        if (left > 0) return;
        if (left < 0)
            throw new InvalidOperationException($"ReceiveBlock: {-left} more holds were given back than were taken; a payload was released twice.");
        pool?.Return(this);
    }

    // Called by the pool when it lends the block out again.
    internal void Reuse() => holds = 1;
}
