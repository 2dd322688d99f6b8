/*
 * Carries frames between one socket and the arena with two tasks. The read loop feeds received
 * bytes to a cutter and hands the payloads to the world; Send only queues a frame, and Flush wakes
 * the write loop to drain the queue. Either loop or Send can end the session through Close, where
 * the first caller alone tears down the socket and tells the world.
 */
using System.Collections.Concurrent;
using System.Net.Sockets;

namespace Arena.Server;

/// <summary>A client over TCP: a read loop cutting client frames, and a write loop that sends everything queued
/// since the last flush in one write, so a client that stops reading cannot hold up the tick; it is dropped when
/// its queue is full.</summary>
public sealed class TcpSession : ISession
{
    const int QueueLimit = 512;

    readonly Socket socket;
    readonly ArenaWorld world;
    readonly Action<string> log;
    readonly ConcurrentQueue<byte[]> outbox = new();
    readonly SemaphoreSlim flushed = new(0);
    /// <summary>
    /// 1 while a wake-up is outstanding, so repeated flushes before the writer runs do not pile up
    /// semaphore counts.
    /// </summary>
    int flushPending;
    readonly CancellationTokenSource closed = new();
    int closing;

    public TcpSession(Socket socket, ArenaWorld world, Action<string> log)
    {
        this.socket = socket;
        this.world = world;
        this.log = log;
        socket.NoDelay = true;
    }

    public string Transport => "tcp";

    public void Start()
    {
        _ = Task.Run(ReadLoop);
        _ = Task.Run(WriteLoop);
    }

    public void Send(byte[] frame)
    {
        if (Volatile.Read(ref closing) != 0) return;
        if (outbox.Count >= QueueLimit) Close("too slow: its send queue is full");
        else outbox.Enqueue(frame);
    }

    public void Flush()
    {
        if (!outbox.IsEmpty && Interlocked.Exchange(ref flushPending, 1) == 0) flushed.Release();
    }

    public void Close(string reason)
    {
        // The exchange lets one caller through, so world.Disconnected is called once per session.
        if (Interlocked.Exchange(ref closing, 1) != 0) return;
        if (reason is not ("disconnected" or "left")) log($"dropping a tcp client: {reason}");
        closed.Cancel();
        try { socket.Shutdown(SocketShutdown.Both); } catch (SocketException) { }
        socket.Dispose();
        world.Disconnected(this, reason);
    }

    async Task ReadLoop()
    {
        var cutter = new ClientFrameCutter();
        var buffer = new byte[4096];
        try
        {
            while (true)
            {
                int n = await socket.ReceiveAsync(buffer, SocketFlags.None, closed.Token);
                // Zero bytes means the peer has finished sending.
                if (n == 0) break;
                if (!cutter.Feed(buffer.AsSpan(0, n), payload => world.Received(this, payload.ToArray())))
                {
                    Close("sent bytes that are not client frames");
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        // Does nothing if the session was already closed for another reason.
        Close("disconnected");
    }

    async Task WriteLoop()
    {
        var batch = new byte[16 * 1024];
        try
        {
            while (true)
            {
                await flushed.WaitAsync(closed.Token);
                // Cleared before draining: a frame queued after the drain then finds 0 here, and
                // its flush releases the semaphore again. Clearing it afterwards could swallow
                // that wake-up and leave the frame waiting.
                Volatile.Write(ref flushPending, 0);
                int used = 0;
                while (outbox.TryDequeue(out var frame))
                {
                    // At least doubles: with 16000 of 16384 bytes used, a 1000-byte frame grows
                    // the batch to 32768. Resize keeps the bytes already copied, and the larger
                    // array serves later batches too.
                    if (used + frame.Length > batch.Length) Array.Resize(ref batch, Math.Max(batch.Length * 2, used + frame.Length));
                    frame.CopyTo(batch, used);
                    used += frame.Length;
                }
                if (used > 0) await socket.SendAsync(batch.AsMemory(0, used), SocketFlags.None, closed.Token);
            }
        }
        catch (Exception e) when (e is SocketException or OperationCanceledException or ObjectDisposedException) { }
        Close("disconnected");
    }
}
