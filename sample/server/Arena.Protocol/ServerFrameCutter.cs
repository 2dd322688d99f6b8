using System.Buffers.Binary;

namespace Arena;

/// <summary>The client side's view of the server stream: 4-byte big-endian lengths, then payloads. Used by the
/// load tool's bots and the tests; the host has its own.</summary>
public sealed class ServerFrameCutter
{
    byte[] pending = new byte[4096];
    int count;

    public void Feed(ReadOnlySpan<byte> bytes, Action<ReadOnlySpan<byte>> onPayload)
    {
        if (count + bytes.Length > pending.Length) Array.Resize(ref pending, Math.Max(pending.Length * 2, count + bytes.Length));
        bytes.CopyTo(pending.AsSpan(count));
        count += bytes.Length;
        int at = 0;
        while (count - at >= 4)
        {
            int need = BinaryPrimitives.ReadInt32BigEndian(pending.AsSpan(at));
            if (need <= 0) throw new InvalidDataException($"server frame length {need} at byte {at}");
            if (count - at - 4 < need) break;
            onPayload(pending.AsSpan(at + 4, need));
            at += 4 + need;
        }
        pending.AsSpan(at, count - at).CopyTo(pending);
        count -= at;
    }
}
