using System.Globalization;
using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// 64-bit integers in Lua 5.1, whose numbers are doubles exact only up to 2^53: beyond that (or always, by
/// option) a value travels as text with a "#" prefix, "#-9223372036854775808" or "#0xffffffffffffffff".
/// Reading accepts numbers, such text, and plain numeric strings.
/// </summary>
internal static class PbInteger
{
    private const double TwoTo63 = 9223372036854775808.0;

    /// <summary>The integer at <paramref name="index"/> as 64 bits (unsigned values keep their bit pattern).</summary>
    public static bool TryRead(nint L, int index, out long value)
    {
        value = 0;
        switch (LuaStack.TypeOf(L, index))
        {
            case LuaType.Number:
                value = FromDouble(LuaNative.lua_tonumber(L, index));
                return true;
            case LuaType.String:
                var text = LuaStack.ToString(L, index)!;
                if (TryParse(text, out value)) return true;
                if (LuaNative.lua_isnumber(L, index) == 0) return false;
                value = FromDouble(LuaNative.lua_tonumber(L, index));
                return true;
            default:
                return false;
        }
    }

    public static long FromDouble(double number) =>
        number >= TwoTo63 ? (long)(ulong)number : double.IsNaN(number) ? 0 : (long)number;

    public static bool TryParse(string text, out long value)
    {
        value = 0;
        var s = text.AsSpan().Trim();
        if (s.StartsWith("#")) s = s[1..];
        var negative = s.StartsWith("-");
        if (negative || s.StartsWith("+")) s = s[1..];
        ulong magnitude;
        if (s.StartsWith("0x") || s.StartsWith("0X"))
        {
            if (!ulong.TryParse(s[2..], NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out magnitude)) return false;
        }
        else if (!ulong.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out magnitude)) return false;
        if (negative && magnitude > 1UL << 63) return false;
        value = negative ? (long)(0 - magnitude) : (long)magnitude;
        return true;
    }

    /// <summary>Pushes a decoded 64-bit integer as <paramref name="mode"/> asks.</summary>
    public static void Push(nint L, long value, bool signed, PbInt64Mode mode)
    {
        var exact = signed ? value is >= -(1L << 53) and <= 1L << 53 : (ulong)value <= 1UL << 53;
        if (mode == PbInt64Mode.Number && exact)
        {
            LuaNative.lua_pushnumber(L, signed ? value : (double)(ulong)value);
            return;
        }
        LuaStack.PushString(L, Text(value, signed, mode == PbInt64Mode.HexString));
    }

    public static string Text(long value, bool signed, bool hex)
    {
        var negative = signed && value < 0;
        var magnitude = negative ? 0 - (ulong)value : (ulong)value;
        var digits = hex ? "0x" + magnitude.ToString("x", CultureInfo.InvariantCulture) : magnitude.ToString(CultureInfo.InvariantCulture);
        return (negative ? "#-" : "#") + digits;
    }
}
