namespace Arena;

/// <summary>The first payload byte of every message. Server and client number their messages separately.</summary>
public static class ServerMessage
{
    /// <summary>Raw mode: reply to <see cref="ClientMessage.Login"/>, body a length-prefixed <c>arena.LoginAck</c>.</summary>
    public const byte LoginAck = 1;
    /// <summary>Decoded mode: the snakes near the receiver, every tick.</summary>
    public const byte World = 2;
    public const byte Join = 3;
    public const byte Leave = 4;
    /// <summary>Decoded mode: food added and eaten since the last tick.</summary>
    public const byte Food = 5;
    public const byte Death = 6;
    public const byte Pong = 7;
    /// <summary>Raw mode: reply to <see cref="ClientMessage.ResultRequest"/>, body a length-prefixed <c>arena.Result</c>.</summary>
    public const byte Result = 8;
}

public static class ClientMessage
{
    /// <summary>Body: int32 little-endian length, then an <c>arena.Login</c>.</summary>
    public const byte Login = 1;
    /// <summary>The client now decodes by schema: start sending the world.</summary>
    public const byte Ready = 2;
    /// <summary>Body: uint16 little-endian heading in tenths of a degree, then a boost byte (0 or 1).</summary>
    public const byte Steer = 3;
    /// <summary>The client is back in raw mode after a death: send the round's result.</summary>
    public const byte ResultRequest = 4;
    public const byte Leave = 5;
    /// <summary>Body: int32 little-endian token, echoed in <see cref="ServerMessage.Pong"/>.</summary>
    public const byte Ping = 6;
}
