/*
 * Runs small Lua chunks in a started game and compares what comes back with the value that went
 * in. The constructor writes an Echo module, a script that builds a string of all 256 byte values,
 * and a Main that keeps that string and a short alias K as globals; the later chunks rely on
 * these. Most chunks go through the host's Run, which returns an array of results, while Eval
 * turns a single expression into such a chunk. Failing chunks surface as LuaException, whose
 * ScriptMessage carries the script position.
 */
using LuaBinding;

namespace Brisendal.Tests.Script;

/// <summary>
/// Values crossing between a game's scripts and the host in the running app: math values of variables, binary
/// strings, constants and integer arguments, each seen from a script of the started game.
/// </summary>
public sealed class GameScriptValueTests : IDisposable
{
    private readonly HostFixture _host = new();

    public GameScriptValueTests()
    {
        // Back both stores and returns its value, so a test can check the argument as it reached
        // Lua separately from the result as it came back.
        _host.WriteScript("Echo", """
            Echo = {}
            function Echo.Back(value) Echo.seen = value return value end
            """);
        // Covers zero and the bytes from 128 up, which a conversion to text and back would cut
        // short or alter.
        _host.WriteScript("AllBytes", "local s = {} for i = 0, 255 do s[#s + 1] = string.char(i) end return table.concat(s)");
        _host.WriteGame("""
            require 'Echo'
            K = Brisendal.KorvaleBehaviour
            allBytes = dofile('AllBytes')
            function Main() end
            """);
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Assigning to one local keeps just the first value. A case that needs statements has to wrap
    /// them in a function called on the spot, as some of BinaryPaths do.
    /// </summary>
    private object? Eval(string expression) => _host.Run($"local r = {expression} return r")[0];

    /// <summary>
    /// The vectors are 3-4-5 triangles, so lengths are exact: the square root of 9 + 16 is 5. The
    /// metatable cases check that a value read from a host variable is a real Vector2 or Vector3,
    /// with its methods, and not a bare table.
    /// </summary>
    [Theory]
    [InlineData("local go = GameObject.New('a') go.transform.position = Vector3.New(3, 4, 0) return go.transform.position.magnitude", 5.0)]
    [InlineData("local go = GameObject.New('a') go.transform.position = Vector3.New(3, 4, 0) return go.transform.position:Clone() == Vector3.New(3, 4, 0)", true)]
    [InlineData("local a, b = GameObject.New('a'), GameObject.New('b') b.transform.position = Vector3.New(0, 3, 4) return Vector3.Distance(a.transform.position, b.transform.position)", 5.0)]
    [InlineData("return getmetatable(GameObject.New('a').transform.localScale) == Vector3", true)]
    [InlineData("return GameObject.New('a').transform.rotation == Quaternion.identity", true)]
    [InlineData("return GameObject.New('a'):AddComponent('Image').color == Color.white", true)]
    [InlineData("return getmetatable(GameObject.Find('Canvas').transform.sizeDelta) == Vector2", true)]
    [InlineData("local go = GameObject.New('j') go:SetActive(false) local joy = go:AddComponent('Joy') joy.joyAreaEnd = Vector2.New(300, 300) return joy.joyAreaEnd == Vector2.New(300, 300)", true)]
    public void Math_variables_read_in_the_app_keep_their_methods(string chunk, object expected)
    {
        Assert.Equal(expected, _host.Run(chunk)[0]);
    }

    /// <summary>
    /// Host calls give scripts an array of results, hence the [1]. The argument cases ignore that
    /// array and read Echo.seen instead, so they test the way in without the way out.
    /// </summary>
    public static TheoryData<string, string> BinaryPaths => new()
    {
        { "DoFile result", "Brisendal.LuaHelper.GetLuaManager():DoFile('AllBytes')[1]" },
        { "Util.CallMethod result", "Brisendal.Util.CallMethod('Echo', 'Back', allBytes)[1]" },
        { "Util.CallMethod argument", "(function() Brisendal.Util.CallMethod('Echo', 'Back', allBytes) return Echo.seen end)()" },
        { "CallFunction result", "Brisendal.LuaHelper.GetLuaManager():CallFunction('Echo.Back', allBytes)[1]" },
        { "CallFunction argument", "(function() Brisendal.LuaHelper.GetLuaManager():CallFunction('Echo.Back', allBytes) return Echo.seen end)()" },
        { "CreateFile then ReadAllByte", "(function() K.CreateFile('all.bin', allBytes) return K.ReadAllByte('all.bin') end)()" },
    };

    [Theory]
    [MemberData(nameof(BinaryPaths))]
    public void Every_byte_value_comes_back_unchanged(string path, string expression)
    {
        // The path only labels the case in the test list; the discard marks it as used.
        _ = path;
        // The comparison runs inside Lua, so only a boolean crosses to the host and the check does
        // not depend on the conversion it is testing.
        Assert.Equal(true, Eval($"{expression} == allBytes"));
    }

    [Fact]
    public void A_binary_string_written_with_CreateFile_lands_byte_for_byte()
    {
        _host.Run("K.CreateFile('all.bin', allBytes) K.CreateFile('text.txt', 'plain text')");

        // Reads the file straight from disk, without ReadAllByte, so two matching mistakes in
        // writing and reading could not cancel out. The relative name lands under Util.DataPath.
        Assert.Equal(Enumerable.Range(0, 256).Select(i => (byte)i), File.ReadAllBytes(Util.DataPath + "all.bin"));
        Assert.Equal("plain text", File.ReadAllText(Util.DataPath + "text.txt"));
    }

    /// <summary>
    /// The encoded message is 08 for field 1 as a varint, then 96 01 for 150: the low seven bits
    /// are 22, and the next byte adds 1 * 128. The byte 96 is not valid UTF-8 in that place, so the
    /// trip through CallMethod would damage it if strings were treated as text.
    /// </summary>
    [Fact]
    public void Encoded_messages_survive_the_host_round_trip()
    {
        // A one-file schema: message t.M { optional int32 n = 1; }, as "protoc -o" writes it.
        var results = _host.Run("""
            local pb = require 'pb'
            assert(pb.load(string.char(0x0A, 0x1C, 0x0A, 0x07, 0x74, 0x2E, 0x70, 0x72, 0x6F, 0x74, 0x6F, 0x12, 0x01, 0x74,
              0x22, 0x0E, 0x0A, 0x01, 0x4D, 0x12, 0x09, 0x0A, 0x01, 0x6E, 0x18, 0x01, 0x20, 0x01, 0x28, 0x05)))
            local encoded = pb.encode('t.M', { n = 150 })
            local back = Brisendal.Util.CallMethod('Echo', 'Back', encoded)[1]
            return encoded == string.char(0x08, 0x96, 0x01), pb.decode('t.M', back).n
            """);

        Assert.Equal(new object?[] { true, 150.0 }, results);
    }

    [Theory]
    [InlineData("Brisendal.AppConst.DebugMode = false", "DebugMode", "Brisendal.AppConst")]
    [InlineData("Brisendal.AppConst.ExampleMode = false", "ExampleMode", "Brisendal.AppConst")]
    [InlineData("Brisendal.AppConst.TimerInterval = 5", "TimerInterval", "Brisendal.AppConst")]
    [InlineData("Brisendal.AppConst.GameFrameRate = 30", "GameFrameRate", "Brisendal.AppConst")]
    [InlineData("Brisendal.Protocal.Connect = 1", "Connect", "Brisendal.Protocal")]
    public void Assigning_a_constant_is_a_script_error_and_changes_nothing(string assignment, string name, string className)
    {
        var error = Assert.Throws<LuaException>(() => _host.Run(assignment));

        Assert.Equal($"test.lua:1: '{name}' of {className} is a constant and cannot be assigned", error.ScriptMessage);
        // Each attempted value differs from the one expected here, for example 5 against 1 for
        // TimerInterval, so a write that got through would show.
        Assert.Equal(
            new object?[] { true, true, 1.0, 60.0, 101.0 },
            _host.Run("local A, P = Brisendal.AppConst, Brisendal.Protocal return A.DebugMode, A.ExampleMode, A.TimerInterval, A.GameFrameRate, P.Connect"));
    }

    /// <summary>
    /// Bytes are written lowest first: 3000000000 is B2D05E00 in hex and comes out as 00 5E D0 B2.
    /// Signed and unsigned spellings of the same bits must agree, so -1 and 0xFFFFFFFF both give FF
    /// FF FF FF.
    /// </summary>
    [Theory]
    [InlineData("WriteInt", "3000000000", "00 5E D0 B2")]
    [InlineData("WriteInt", "0xFFFFFFFF", "FF FF FF FF")]
    [InlineData("WriteInt", "-1", "FF FF FF FF")]
    [InlineData("WriteShort", "65535", "FF FF")]
    [InlineData("WriteShort", "-2", "FE FF")]
    [InlineData("WriteByte", "255", "FF")]
    [InlineData("WriteByte", "-1", "FF")]
    public void Integer_writes_keep_the_bits_of_either_range(string write, string value, string bytes)
    {
        // The {"{}"} hole puts a literal empty Lua table into the interpolated string, where plain
        // braces would open a hole.
        var written = (string)_host.Run($"""
            local b = Brisendal.ByteBuffer.New()
            b:{write}({value})
            local hex = {"{}"}
            for c in b:ToBytes():gmatch('.') do hex[#hex + 1] = string.format('%02X', c:byte()) end
            return table.concat(hex, ' ')
            """)[0]!;

        Assert.Equal(bytes, written);
    }

    /// <summary>
    /// 4294967296 and 256 are one past the largest unsigned value of their width, 70000 is above
    /// 65535, and 1.5 is no integer at all.
    /// </summary>
    [Theory]
    [InlineData("WriteInt", "4294967296", "32-bit")]
    [InlineData("WriteShort", "70000", "16-bit")]
    [InlineData("WriteByte", "256", "8-bit")]
    [InlineData("WriteInt", "1.5", "32-bit")]
    public void An_integer_out_of_both_ranges_is_a_script_error_naming_the_argument(string write, string value, string width)
    {
        var error = Assert.Throws<LuaException>(() => _host.Run($"Brisendal.ByteBuffer.New():{write}({value})"));

        // The value is argument 2 because the colon call passes the buffer itself as argument 1.
        Assert.StartsWith($"test.lua:1: bad argument #2 to 'Brisendal.ByteBuffer.{write}' ({width} integer expected", error.ScriptMessage);
    }
}
