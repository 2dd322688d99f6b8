using LuaBinding.Interop;
using static LuaBinding.Modules.PbReader;

namespace LuaBinding.Modules;

/// <summary>
/// The format strings of <c>pb.pack</c>, <c>pb.unpack</c>, <c>buffer:pack</c> and <c>slice:unpack</c>: one
/// character per wire value, spaces ignored.
/// <code>
/// v varint   d fixed32   q fixed64   s length-prefixed bytes   c bytes without prefix (unpack: count argument)
/// i int32  j sint32  u uint32  x fixed32  y sfixed32  I int64  J sint64  U uint64  X fixed64  Y sfixed64
/// b bool   f float   F double
/// pack:   ( starts a length-prefixed part, ) ends it
/// unpack: @ gives the current position, * moves to the position an argument gives, + moves by an argument
/// </code>
/// Positions are 1-based, as in Lua's string functions.
/// </summary>
internal static class PbFormat
{
    /// <summary>The format character of each scalar type name, for <c>pb.typefmt</c>.</summary>
    public static readonly (string Type, char Format)[] TypeFormats =
    [
        ("double", 'F'), ("float", 'f'), ("int64", 'I'), ("uint64", 'U'), ("int32", 'i'), ("fixed64", 'X'),
        ("fixed32", 'x'), ("bool", 'b'), ("string", 's'), ("bytes", 's'), ("message", 's'), ("uint32", 'u'),
        ("enum", 'i'), ("sfixed32", 'y'), ("sfixed64", 'Y'), ("sint32", 'j'), ("sint64", 'J'),
    ];

    /// <summary>Writes the arguments from <paramref name="arg"/> on as <paramref name="format"/> says.</summary>
    public static void Pack(nint L, PbWriter writer, string format, int arg, string caller)
    {
        var open = new Stack<int>();
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            switch (c)
            {
                case ' ' or '\t' or '\n': continue;
                case '(': open.Push(writer.BeginLength()); continue;
                case ')':
                    if (open.Count == 0) throw new LuaException($"{caller}: ')' without '(' at {i + 1} of format '{format}'");
                    writer.EndLength(open.Pop());
                    continue;
            }
            if (LuaStack.TypeOf(L, arg) == LuaType.None)
                throw new LuaException($"{caller}: no value for '{c}' (argument {arg}) of format '{format}'");
            switch (c)
            {
                case 'v' or 'I' or 'U': writer.Varint((ulong)Integer(L, arg, c, caller)); break;
                case 'i': writer.Varint((ulong)(long)(int)Integer(L, arg, c, caller)); break;
                case 'u': writer.Varint((uint)Integer(L, arg, c, caller)); break;
                case 'j': writer.Varint(PbEncoder.ZigZag32((int)Integer(L, arg, c, caller))); break;
                case 'J': writer.Varint(PbEncoder.ZigZag64(Integer(L, arg, c, caller))); break;
                case 'd' or 'x' or 'y': writer.Fixed32((uint)Integer(L, arg, c, caller)); break;
                case 'q' or 'X' or 'Y': writer.Fixed64((ulong)Integer(L, arg, c, caller)); break;
                case 'b': writer.Varint(LuaNative.lua_toboolean(L, arg) != 0 ? 1UL : 0UL); break;
                case 'f': writer.Fixed32(PbEncoder.FloatBits((float)Number(L, arg, c, caller))); break;
                case 'F': writer.Fixed64(PbEncoder.DoubleBits(Number(L, arg, c, caller))); break;
                case 's': writer.Bytes(Bytes(L, arg, c, caller)); break;
                case 'c': writer.Raw(Bytes(L, arg, c, caller)); break;
                default: throw Unknown(c, i, format, caller);
            }
            arg++;
        }
        if (open.Count > 0) throw new LuaException($"{caller}: '(' without ')' in format '{format}'");
    }

    /// <summary>
    /// Pushes the values <paramref name="format"/> reads; <c>c</c>, <c>*</c> and <c>+</c> take their number from
    /// the arguments from <paramref name="arg"/> on. Returns the count pushed.
    /// </summary>
    public static int Unpack(nint L, ref PbReader reader, string format, int arg, PbInt64Mode int64, string caller)
    {
        var count = 0;
        for (var i = 0; i < format.Length; i++)
        {
            var c = format[i];
            if (c is ' ' or '\t' or '\n') continue;
            LuaNative.lua_checkstack(L, 4);
            switch (c)
            {
                case 'v': PbInteger.Push(L, (long)reader.Varint(), false, int64); break;
                case 'I': PbInteger.Push(L, (long)reader.Varint(), true, int64); break;
                case 'U': PbInteger.Push(L, (long)reader.Varint(), false, int64); break;
                case 'i': LuaNative.lua_pushnumber(L, (int)reader.Varint()); break;
                case 'u': LuaNative.lua_pushnumber(L, (uint)reader.Varint()); break;
                case 'j': LuaNative.lua_pushnumber(L, PbDecoder.UnZigZag32((uint)reader.Varint())); break;
                case 'J': PbInteger.Push(L, PbDecoder.UnZigZag64(reader.Varint()), true, int64); break;
                case 'd' or 'x': LuaNative.lua_pushnumber(L, reader.Fixed32()); break;
                case 'y': LuaNative.lua_pushnumber(L, (int)reader.Fixed32()); break;
                case 'q' or 'X': PbInteger.Push(L, (long)reader.Fixed64(), false, int64); break;
                case 'Y': PbInteger.Push(L, (long)reader.Fixed64(), true, int64); break;
                case 'b': LuaNative.lua_pushboolean(L, reader.Varint() != 0 ? 1 : 0); break;
                case 'f': LuaNative.lua_pushnumber(L, BitConverter.UInt32BitsToSingle(reader.Fixed32())); break;
                case 'F': LuaNative.lua_pushnumber(L, BitConverter.UInt64BitsToDouble(reader.Fixed64())); break;
                case 's': LuaStack.PushBytes(L, reader.Bytes()); break;
                case 'c': LuaStack.PushBytes(L, reader.Raw(Count(L, arg++, c, caller))); break;
                case '@': LuaNative.lua_pushnumber(L, reader.Position + 1); break;
                case '*': reader.Position = Move(ref reader, Count(L, arg++, c, caller) - 1, caller); continue;
                case '+': reader.Position = Move(ref reader, reader.Position + Count(L, arg++, c, caller), caller); continue;
                default: throw Unknown(c, i, format, caller);
            }
            count++;
        }
        return count;
    }

    private static int Move(ref PbReader reader, int position, string caller) =>
        position >= 0 && position <= reader.End ? position
            : throw new LuaException($"{caller}: position {position + 1} is outside the data (1 to {reader.End + 1})");

    private static long Integer(nint L, int arg, char c, string caller) =>
        PbInteger.TryRead(L, arg, out var n) ? n : throw Expected(L, arg, c, "integer", caller);

    private static double Number(nint L, int arg, char c, string caller) =>
        LuaNative.lua_isnumber(L, arg) != 0 ? LuaNative.lua_tonumber(L, arg) : throw Expected(L, arg, c, "number", caller);

    private static int Count(nint L, int arg, char c, string caller) =>
        LuaStack.TypeOf(L, arg) == LuaType.Number ? (int)LuaNative.lua_tonumber(L, arg) : throw Expected(L, arg, c, "number", caller);

    private static ReadOnlySpan<byte> Bytes(nint L, int arg, char c, string caller)
    {
        var bytes = LuaStack.ToSpan(L, arg);
        return bytes.IsNull ? throw Expected(L, arg, c, "string", caller) : bytes.Span;
    }

    private static LuaException Expected(nint L, int arg, char c, string what, string caller) =>
        new($"{caller}: {what} expected for '{c}' (argument {arg}), got {LuaStack.TypeName(L, arg)}");

    private static LuaException Unknown(char c, int i, string format, string caller) =>
        new($"{caller}: unknown format character '{c}' at {i + 1} of '{format}'");
}
