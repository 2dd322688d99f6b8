/*
 * Turns four immutable message records into protobuf bytes and back. Each Encode overload passes a
 * field-writing callback to Write, which owns the stream, while Int, Flt and Str emit single
 * fields. Each decoder passes Read a callback that stores recognised fields in locals, then builds
 * the record from them. Field numbers are literals repeated in an encoder and its decoder, so both
 * must change together. No state is kept between calls.
 */
using Google.Protobuf;

namespace Arena;

public sealed record Login(string Name, string Version);
public sealed record PlayerInfo(int Id, string Name, int Color);
/// <summary>
/// Record equality compares Players by reference, so a decoded ack does not equal the one that was
/// encoded even when every value matches.
/// </summary>
public sealed record LoginAck(int Id, float Width, float Height, int TickHz, string Token, IReadOnlyList<PlayerInfo> Players, int WebPort = 0);
public sealed record Result(int Score, int Length, int Rank, string Killer, int Players);

/// <summary>
/// Protocol-buffer encoding of the login and result messages of arena.proto, written by hand over the wire
/// primitives: four small messages do not need generated code. Proto3 rules: fields holding their default
/// value are not written, unknown fields are skipped.
/// </summary>
public static class ArenaPb
{
    public static byte[] Encode(Login m) => Write(o =>
    {
        Str(o, 1, m.Name);
        Str(o, 2, m.Version);
    });

    public static byte[] Encode(LoginAck m) => Write(o =>
    {
        Int(o, 1, m.Id);
        Flt(o, 2, m.Width);
        Flt(o, 3, m.Height);
        Int(o, 4, m.TickHz);
        Str(o, 5, m.Token);
        // Each player is written even when its encoding is empty, because skipping one would
        // shorten the decoded list; such a player costs two bytes, tag 0x32 (6 * 8 + 2) and length
        // 0.
        foreach (var p in m.Players)
        {
            o.WriteTag(6, WireFormat.WireType.LengthDelimited);
            o.WriteBytes(ByteString.CopyFrom(Encode(p)));
        }
        Int(o, 7, m.WebPort);
    });

    public static byte[] Encode(PlayerInfo m) => Write(o =>
    {
        Int(o, 1, m.Id);
        Str(o, 2, m.Name);
        Int(o, 3, m.Color);
    });

    public static byte[] Encode(Result m) => Write(o =>
    {
        Int(o, 1, m.Score);
        Int(o, 2, m.Length);
        Int(o, 3, m.Rank);
        Str(o, 4, m.Killer);
        Int(o, 5, m.Players);
    });

    /// <exception cref="InvalidProtocolBufferException">the bytes are not a valid message</exception>
    public static Login DecodeLogin(byte[] bytes)
    {
        // The locals start at the proto3 defaults, so a field absent from the bytes comes back as
        // the value the encoder left out.
        string name = "", version = "";
        Read(bytes, (field, i) =>
        {
            switch (field)
            {
                case 1: name = i.ReadString(); return true;
                case 2: version = i.ReadString(); return true;
                default: return false;
            }
        });
        return new Login(name, version);
    }

    public static LoginAck DecodeLoginAck(byte[] bytes)
    {
        int id = 0, tick = 0, webPort = 0;
        float width = 0, height = 0;
        string token = "";
        var players = new List<PlayerInfo>();
        Read(bytes, (field, i) =>
        {
            switch (field)
            {
                case 1: id = i.ReadInt32(); return true;
                case 2: width = i.ReadFloat(); return true;
                case 3: height = i.ReadFloat(); return true;
                case 4: tick = i.ReadInt32(); return true;
                case 5: token = i.ReadString(); return true;
                // Field 6 occurs once per player, so each occurrence appends and wire order is
                // kept; a repeated scalar field overwrites instead, and the last one wins.
                case 6: players.Add(DecodePlayer(i.ReadBytes().ToByteArray())); return true;
                case 7: webPort = i.ReadInt32(); return true;
                default: return false;
            }
        });
        return new LoginAck(id, width, height, tick, token, players, webPort);
    }

    public static PlayerInfo DecodePlayer(byte[] bytes)
    {
        int id = 0, color = 0;
        string name = "";
        Read(bytes, (field, i) =>
        {
            switch (field)
            {
                case 1: id = i.ReadInt32(); return true;
                case 2: name = i.ReadString(); return true;
                case 3: color = i.ReadInt32(); return true;
                default: return false;
            }
        });
        return new PlayerInfo(id, name, color);
    }

    public static Result DecodeResult(byte[] bytes)
    {
        int score = 0, length = 0, rank = 0, players = 0;
        string killer = "";
        Read(bytes, (field, i) =>
        {
            switch (field)
            {
                case 1: score = i.ReadInt32(); return true;
                case 2: length = i.ReadInt32(); return true;
                case 3: rank = i.ReadInt32(); return true;
                case 4: killer = i.ReadString(); return true;
                case 5: players = i.ReadInt32(); return true;
                default: return false;
            }
        });
        return new Result(score, length, rank, killer, players);
    }

    static byte[] Write(Action<CodedOutputStream> fields)
    {
        using var memory = new MemoryStream();
        var output = new CodedOutputStream(memory);
        fields(output);
        // The coded stream buffers internally, so without this flush ToArray would miss bytes
        // still held there.
        output.Flush();
        return memory.ToArray();
    }

    /// <summary>
    /// The callback must either consume the field's value and return true, or return false with the
    /// input untouched so that SkipLastField can step over it; anything else leaves the next
    /// ReadTag at the wrong position.
    /// </summary>
    static void Read(byte[] bytes, Func<int, CodedInputStream, bool> field)
    {
        var input = new CodedInputStream(bytes);
        uint tag;
        // ReadTag returns 0 at the end of the input, so an empty array runs no callback and yields
        // a message of defaults.
        while ((tag = input.ReadTag()) != 0)
            if (!field(WireFormat.GetTagFieldNumber(tag), input)) input.SkipLastField();
    }

    /// <summary>
    /// Field 1 with value 5 becomes the bytes 08 05, the tag being 1 * 8 + 0; a negative value is
    /// sign-extended and takes ten bytes.
    /// </summary>
    static void Int(CodedOutputStream o, int field, int v)
    {
        if (v == 0) return;
        o.WriteTag(field, WireFormat.WireType.Varint);
        o.WriteInt32(v);
    }

    static void Flt(CodedOutputStream o, int field, float v)
    {
        // Negative zero also equals 0, so it is dropped and decodes as positive zero.
        if (v == 0) return;
        o.WriteTag(field, WireFormat.WireType.Fixed32);
        o.WriteFloat(v);
    }

    static void Str(CodedOutputStream o, int field, string v)
    {
        // A null string throws here; absent text must be passed as an empty string.
        if (v.Length == 0) return;
        o.WriteTag(field, WireFormat.WireType.LengthDelimited);
        o.WriteString(v);
    }
}
