/*
 * Checks how script numbers convert to host integer parameters of 8 to 64 bits, signed and
 * unsigned. The constructor binds one function per integer type under the script name Bits, and
 * each returns its argument as hexadecimal text, so that a test compares the bit pattern and not
 * the sign. The theories cover numbers that fit, numbers that are refused, and the choice between
 * an integer and a double overload.
 */
using LuaBinding.Binding;

namespace LuaBinding.Tests;

/// <summary>Every integer width takes the same rule: the signed or unsigned range of the width, as its bits.</summary>
public sealed class IntegerArgumentTests : IDisposable
{
    private readonly LuaState lua = new();

    /// <summary>
    /// The format widths X2 to X16 print all the digits of each type, so leading zeros show and a
    /// value of the wrong width would not match.
    /// </summary>
    public IntegerArgumentTests() => LuaBinder.Register(lua, [LuaClass<LuaStatic>.Static(typeof(IntegerArgumentTests), "Bits")
        .Function("Either", (int v) => "int")
        .Function("Either", (double v) => "double")
        .Function("I8", (sbyte v) => v.ToString("X2"))
        .Function("U8", (byte v) => v.ToString("X2"))
        .Function("I16", (short v) => v.ToString("X4"))
        .Function("U16", (ushort v) => v.ToString("X4"))
        .Function("I32", (int v) => v.ToString("X8"))
        .Function("U32", (uint v) => v.ToString("X8"))
        .Function("I64", (long v) => v.ToString("X16"))
        .Function("U64", (ulong v) => v.ToString("X16"))]);

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Numbers in the other signedness wrap by the width: 255 as sbyte is -1, bits FF; -32768 as
    /// ushort is 32768, bits 8000; 3000000000 as int is 3000000000 - 2^32 = -1294967296, bits
    /// B2D05E00.
    /// </summary>
    [Theory]
    [InlineData("Bits.I8(-128)", "80")]
    [InlineData("Bits.I8(255)", "FF")]
    [InlineData("Bits.U8(-1)", "FF")]
    [InlineData("Bits.I16(65535)", "FFFF")]
    [InlineData("Bits.U16(-32768)", "8000")]
    [InlineData("Bits.I32(3000000000)", "B2D05E00")]
    [InlineData("Bits.I32(0xFFFFFFFF)", "FFFFFFFF")]
    [InlineData("Bits.U32(-1)", "FFFFFFFF")]
    [InlineData("Bits.I64(-1)", "FFFFFFFFFFFFFFFF")]
    [InlineData("Bits.U64(2^63)", "8000000000000000")]
    [InlineData("Bits.I32('12')", "0000000C")] // numeric text, as for every number parameter
    public void A_whole_number_in_either_range_of_the_width_gives_its_bits(string call, string bits)
    {
        Assert.Equal(bits, lua.DoString("return " + call)[0]);
    }

    /// <summary>
    /// The whole numbers lie one step outside a limit, such as 256 for 8 bits, and 1.5 is in range
    /// but not whole. Nothing is rounded or cut to fit.
    /// </summary>
    [Theory]
    [InlineData("Bits.U8(256)", "bad argument #1 to 'Bits.U8' (8-bit integer expected (a whole number from -128 to 255), got 256)")]
    [InlineData("Bits.I16(-32769)", "bad argument #1 to 'Bits.I16' (16-bit integer expected (a whole number from -32768 to 65535), got -32769)")]
    [InlineData("Bits.I32(2^32)", "bad argument #1 to 'Bits.I32' (32-bit integer expected (a whole number from -2147483648 to 4294967295), got 4294967296)")]
    [InlineData("Bits.I32(1.5)", "bad argument #1 to 'Bits.I32' (32-bit integer expected (a whole number from -2147483648 to 4294967295), got 1.5)")]
    [InlineData("Bits.U64(2^64)", "bad argument #1 to 'Bits.U64' (64-bit integer expected (a whole number from -9223372036854775808 to 18446744073709551615), got 1.8446744073709552E+19)")]
    public void Anything_else_is_a_script_error_naming_the_argument(string call, string message)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString(call, "test.lua"));

        Assert.Equal("test.lua:1: " + message, error.ScriptMessage);
    }

    /// <summary>
    /// 0xFFFFFFFF is the largest number the 32-bit rule accepts, so int is chosen. 2^32 is one more
    /// and 0.5 is not whole, so both go to double.
    /// </summary>
    [Theory]
    [InlineData("Bits.Either(0xFFFFFFFF)", "int")]
    [InlineData("Bits.Either(2^32)", "double")]
    [InlineData("Bits.Either(0.5)", "double")]
    public void An_overload_takes_an_integer_only_within_the_width(string call, string chosen)
    {
        Assert.Equal(chosen, lua.DoString("return " + call)[0]);
    }
}
