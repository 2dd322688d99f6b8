using System.Buffers.Binary;

namespace Arena;

/// <summary>
/// Cuts the client-to-server byte stream into payloads: each frame is a 2-byte little-endian length and the
/// payload. Over KCP the same frames arrive inside KCP messages. A zero or oversized length means the peer does
/// not speak this protocol: <see cref="Feed"/> then reports false and the session is dropped.
/// </summary>
public sealed class ClientFrameCutter(int maxPayload = ClientFrameCutter.DefaultMaxPayload)
{
    /// <summary>The largest message a client sends is a login with its name: far below this.</summary>
    public const int DefaultMaxPayload = 1024;

    readonly byte[] pending = new byte[2 + maxPayload];
    int count;

    /// <summary>Appends bytes and hands every complete payload to <paramref name="onPayload"/>, in order.
    /// False when the stream is malformed; nothing more should be fed then.</summary>
    public bool Feed(ReadOnlySpan<byte> bytes, Action<ReadOnlySpan<byte>> onPayload)
    {
        while (!bytes.IsEmpty)
        {
            if (count < 2)
            {
                pending[count++] = bytes[0];
                bytes = bytes[1..];
                continue;
            }
            int need = BinaryPrimitives.ReadUInt16LittleEndian(pending);
            if (need == 0 || need > maxPayload) return false;
            int take = Math.Min(need - (count - 2), bytes.Length);
            bytes[..take].CopyTo(pending.AsSpan(count));
            count += take;
            bytes = bytes[take..];
            if (count - 2 == need)
            {
                onPayload(pending.AsSpan(2, need));
                count = 0;
            }
        }
        if (count >= 2)
        {
            int need = BinaryPrimitives.ReadUInt16LittleEndian(pending);
            if (need == 0 || need > maxPayload) return false;
        }
        return true;
    }

    /// <summary>A client frame for <paramref name="payload"/>, as the host's <c>NetworkManager.SendMessage</c> makes it.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> payload)
    {
        var frame = new byte[2 + payload.Length];
        BinaryPrimitives.WriteUInt16LittleEndian(frame, checked((ushort)payload.Length));
        payload.CopyTo(frame.AsSpan(2));
        return frame;
    }
}
