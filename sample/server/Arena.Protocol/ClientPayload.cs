using System.Buffers.Binary;

namespace Arena;

/// <summary>The client's messages as payloads (type byte first), built the way the game script builds them with a
/// <c>ByteBuffer</c>; and the length-prefixed protocol-buffer bodies of the raw-mode server messages.</summary>
public static class ClientPayload
{
    public static byte[] Login(string name, string version)
    {
        var login = ArenaPb.Encode(new Login(name, version));
        var body = new byte[5 + login.Length];
        body[0] = ClientMessage.Login;
        BinaryPrimitives.WriteInt32LittleEndian(body.AsSpan(1), login.Length);
        login.CopyTo(body, 5);
        return body;
    }

    /// <param name="degrees">heading, counter-clockwise from +x; any value, taken modulo 360</param>
    public static byte[] Steer(float degrees, bool boost = false)
    {
        var steer = new byte[4];
        steer[0] = ClientMessage.Steer;
        int tenths = ((int)MathF.Round(degrees * 10) % 3600 + 3600) % 3600;
        BinaryPrimitives.WriteUInt16LittleEndian(steer.AsSpan(1), (ushort)tenths);
        steer[3] = boost ? (byte)1 : (byte)0;
        return steer;
    }

    public static byte[] Ping(int token)
    {
        var ping = new byte[5];
        ping[0] = ClientMessage.Ping;
        BinaryPrimitives.WriteInt32LittleEndian(ping.AsSpan(1), token);
        return ping;
    }

    /// <summary>The protocol-buffer body of a LoginAck or Result payload (int32 little-endian length after the type).</summary>
    /// <exception cref="InvalidDataException">the length does not fit the payload</exception>
    public static byte[] RawBody(ReadOnlySpan<byte> payload)
    {
        int n = BinaryPrimitives.ReadInt32LittleEndian(payload[1..]);
        if (n < 0 || n > payload.Length - 5) throw new InvalidDataException($"body of {n} bytes in a {payload.Length}-byte payload");
        return payload.Slice(5, n).ToArray();
    }
}
