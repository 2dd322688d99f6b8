/*
 * Converts between Lua values and raw wire bytes without a message type. Packing and unpacking go
 * through PbFormat, driven by a format string, while hex text is made and parsed here. The pb.conv
 * functions read one number, reinterpret or truncate its bits and push the result. Results that
 * may need 64 bits follow the int64 option of the current state, which is looked up on each call,
 * so a switch by pb.state applies at once.
 */
using System.Text;
using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>Wire values by hand: pb.pack, pb.unpack, pb.typefmt, pb.tohex, pb.fromhex and the pb.conv functions.</summary>
internal sealed partial class PbModule
{
    private void AddFormats(Table table)
    {
        table.Add("pack", (s, l) =>
        {
            var writer = new PbWriter();
            PbFormat.Pack(l, writer, StringArg(l, 1, "pb.pack"), 2, "pb.pack");
            LuaStack.PushBytes(l, writer.Span);
            return 1;
        });
        table.AddMultiple("unpack", (s, l) =>
        {
            var format = StringArg(l, 2, "pb.unpack");
            var reader = new PbReader(DataArg(l, 1, "pb.unpack"), "pb.unpack");
            var count = PbFormat.Unpack(l, ref reader, format, 3, current.Options.Int64, "pb.unpack");
            // The position to go on from comes after the unpacked values, 1-based as Lua counts:
            // once 3 bytes are read it is 4. It is the extra one in count + 1.
            LuaNative.lua_pushnumber(l, reader.Position + 1);
            return count + 1;
        });
        table.Add("typefmt", (s, l) =>
        {
            var name = StringArg(l, 1, "pb.typefmt");
            // Works in both directions: a type name gives its format character and a single
            // character gives the type name. The first match ends the search, and an unknown name
            // gives no result.
            foreach (var (type, format) in PbFormat.TypeFormats)
            {
                if (name == type) LuaStack.PushString(l, format.ToString());
                else if (name.Length == 1 && name[0] == format) LuaStack.PushString(l, type);
                else continue;
                return 1;
            }
            return 0;
        });
        table.Add("tohex", (s, l) =>
        {
            var data = DataArg(l, 1, "pb.tohex");
            var (start, end) = Range(l, 2, data.Length);
            LuaStack.PushString(l, Hex(data[start..end]));
            return 1;
        });
        table.Add("fromhex", (s, l) =>
        {
            var text = StringArg(l, 1, "pb.fromhex");
            LuaStack.PushBytes(l, FromHex(text));
            return 1;
        });
        AddConversions(table);
    }

    /// <summary>Bytes as "0A 01 FF": upper-case pairs, one space apart.</summary>
    public static string Hex(ReadOnlySpan<byte> data)
    {
        // Two digits and a space for each byte: 3 bytes reserve 9 characters and use 8, as no
        // space leads.
        var text = new StringBuilder(data.Length * 3);
        foreach (var b in data)
        {
            if (text.Length > 0) text.Append(' ');
            text.Append(b.ToString("X2"));
        }
        return text.ToString();
    }

    /// <summary>Pairs of hex digits, with any white space between them, as bytes.</summary>
    private static byte[] FromHex(string text)
    {
        // An upper bound, since white space in the text yields no bytes.
        var bytes = new List<byte>(text.Length / 2);
        // The first digit of an unfinished pair, or -1 when none waits; 0 cannot mark that, being
        // a digit itself. "0A" stores 0, then adds 0 << 4 | 10 = 10.
        var high = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            // Skipping leaves high as it is, so a pair may itself be split: "0 A" reads like "0A".
            if (char.IsWhiteSpace(c)) continue;
            var digit = char.IsAsciiHexDigit(c) ? Convert.ToInt32(c.ToString(), 16)
                : throw new LuaException($"pb.fromhex: '{c}' at {i + 1} is no hex digit");
            if (high < 0) high = digit;
            else
            {
                bytes.Add((byte)(high << 4 | digit));
                high = -1;
            }
        }
        // A digit still waiting has no partner, so "0A 1" is refused rather than padded.
        if (high >= 0) throw new LuaException("pb.fromhex: an odd number of hex digits");
        return [.. bytes];
    }

    /// <summary>
    /// pb.conv: the integer a wire value holds and back. 32-bit values are truncated as Google's encoders do;
    /// 64-bit ones take and give numbers or "#" text as the int64 option says.
    /// </summary>
    private void AddConversions(Table table)
    {
        // Registers one integer conversion. The long only carries the bits; signed tells Push how
        // to present them, so unsigned results above the long range survive the casts below.
        void Convert(string name, Func<long, long> convert, bool signed)
        {
            table.Add(name, (s, l) =>
            {
                if (!PbInteger.TryRead(l, 1, out var value))
                    throw new LuaException($"pb.conv.{name}: integer expected as argument 1, got {LuaStack.TypeName(l, 1)}");
                PbInteger.Push(l, convert(value), signed, current.Options.Int64);
                return 1;
            });
        }
        // Keeps the low 32 bits and extends the sign: 4294967295 becomes -1.
        Convert("encode_int32", v => (int)v, true);
        Convert("decode_int32", v => (int)v, true);
        // Keeps the low 32 bits without a sign: -1 becomes 4294967295.
        Convert("encode_uint32", v => (uint)v, false);
        Convert("decode_uint32", v => (uint)v, false);
        // Zigzag puts small negative numbers next to small positive ones: 0, -1, 1, -2 become 0,
        // 1, 2, 3. The input is cut to 32 bits first.
        Convert("encode_sint32", v => (long)PbEncoder.ZigZag32((int)v), false);
        Convert("decode_sint32", v => PbDecoder.UnZigZag32((uint)v), true);
        Convert("encode_sint64", v => (long)PbEncoder.ZigZag64(v), false);
        Convert("decode_sint64", v => PbDecoder.UnZigZag64((ulong)v), true);
        table.Add("encode_float", (s, l) =>
        {
            // Narrowed to single precision before its bits are taken, so digits beyond a float are
            // lost; 1.0 gives 1065353216.
            LuaNative.lua_pushnumber(l, PbEncoder.FloatBits((float)NumberArg(l, 1, "pb.conv.encode_float")));
            return 1;
        });
        table.Add("decode_float", (s, l) =>
        {
            var bits = PbInteger.TryRead(l, 1, out var v) ? (uint)v : throw new LuaException("pb.conv.decode_float: integer expected as argument 1");
            LuaNative.lua_pushnumber(l, BitConverter.UInt32BitsToSingle(bits));
            return 1;
        });
        table.Add("encode_double", (s, l) =>
        {
            var bits = PbEncoder.DoubleBits(NumberArg(l, 1, "pb.conv.encode_double"));
            // A Lua number cannot hold every 64-bit pattern exactly, so the bits go through the
            // int64 option. They count as unsigned, because a negative double sets the top bit.
            PbInteger.Push(l, (long)bits, false, current.Options.Int64);
            return 1;
        });
        table.Add("decode_double", (s, l) =>
        {
            var bits = PbInteger.TryRead(l, 1, out var v) ? v : throw new LuaException("pb.conv.decode_double: integer expected as argument 1");
            LuaNative.lua_pushnumber(l, BitConverter.Int64BitsToDouble(bits));
            return 1;
        });
    }

    /// <summary>
    /// lua_isnumber also accepts strings that read as numbers, so "1.5" works here, unlike the
    /// TypeOf checks used for ranges.
    /// </summary>
    private static double NumberArg(nint L, int index, string caller) =>
        LuaNative.lua_isnumber(L, index) != 0 ? LuaNative.lua_tonumber(L, index)
            : throw new LuaException($"{caller}: number expected as argument {index}, got {LuaStack.TypeName(L, index)}");
}
