namespace Brisendal;

/// <summary>
/// The receive blocks of one frame cutter. A block comes back when nothing reads it any more (the cutter moved on
/// and the pump took its payloads), so a steady stream reuses a few blocks that stay in the cache, instead of
/// allocating 64 KiB for every 64 KiB received and keeping the collector busy with blocks still queued.
/// </summary>
/// <remarks>Lent on the cutter's thread, given back there or on the main thread.</remarks>
public sealed class ReceiveBlockPool
{
    /// <summary>The size of a pooled block; a longer frame gets a block of its own.</summary>
    public const int BlockSize = 64 * 1024;

    // Free blocks kept after a burst, so a connection holds at most 2 MiB it does not use.
    const int MaxFree = 32;

    readonly Stack<ReceiveBlock> free = new();

    /// <summary>A block of at least <paramref name="size"/> bytes, held once by the caller; its bytes are
    /// whatever they were.</summary>
    public ReceiveBlock Rent(int size)
    {
        if (size > BlockSize) return new ReceiveBlock(GC.AllocateUninitializedArray<byte>(size), null);
        lock (free)
        {
            if (free.TryPop(out var block))
            {
                block.Reuse();
                return block;
            }
        }
        return new ReceiveBlock(GC.AllocateUninitializedArray<byte>(BlockSize), this);
    }

    internal void Return(ReceiveBlock block)
    {
        lock (free)
        {
            if (free.Count < MaxFree) free.Push(block);
        }
    }
}
