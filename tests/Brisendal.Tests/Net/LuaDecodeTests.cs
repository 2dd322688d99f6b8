/*
 * Checks message decoding into real Lua tables by running a Lua expression over the result, so the
 * values are seen as a script would see them. Each test passes a target table and a
 * DecodedTableList to NetworkManager.DecodeData, and the list collects the tables made on the way.
 */
using LuaBinding;
using LuaBinding.Handles;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

public sealed class LuaDecodeTests : IDisposable
{
    readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// The last column counts created tables without the target: a two-element array makes one for
    /// the array and one per element, so 3. A count of FF FF, which is -1, still makes the empty
    /// array, so 1.
    /// </summary>
    public static TheoryData<string, string, string, object, int> Cases => new()
    {
        // schema, payload, Lua expression over the decoded table t, its value, tables made
        { """[{"name":"number","pname":"id"},{"name":"string","pname":"nick"}]""", "00 07 00 02 61 62",
            "t.id .. ':' .. t.nick .. ':' .. (t.id == math.floor(t.id) and 'integer' or 'float')", "7:ab:integer", 0 },
        { """{"name":"float","pname":"f"}""", "3F 80 00 00", "t.f", 1.0, 0 },
        { """{"name":"magicNumber","pname":"m"}""", "04 3F 80 00 00", "t.m", 1.0, 0 },
        { """{"name":"boolean","pname":"b"}""", "02", "tostring(t.b)", "false", 0 },
        { """{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""", "00 02 00 05 00 06",
            "#t.a .. ':' .. t.a[1].v .. ',' .. t.a[2].v", "2:5,6", 3 },
        { """{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""", "FF FF", "#t.a", 0.0, 1 },
        { """{"name":"array","pname":"","data":{"name":"number","pname":"v"}}""", "00 01 00 04", "#t .. ':' .. t[1].v", "1:4", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Messages_decode_into_script_tables(string schema, string payload, string expression, object expected, int tables)
    {
        var made = new DecodedTableList();
        using var target = lua.NewTable();
        // The returned table has to be used instead of target, because an array with an empty
        // pname takes the target's place.
        lua["t"] = NetworkManager.DecodeData(MessageSchema.Parse(schema), new ByteBuffer(Hex(payload)), target, made);
        Assert.Equal(expected, lua.DoString("return " + expression)[0]);
        Assert.Equal(tables, made.Count);
        made.Clear();
    }

    [Fact]
    public void A_failed_message_keeps_the_tables_it_made_in_the_list()
    {
        var made = new DecodedTableList();
        using var target = lua.NewTable();
        var schema = MessageSchema.Parse("""{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""");
        // The payload declares two elements but holds the bytes of one, so reading fails after the
        // second element's table was made.
        Assert.Throws<InvalidDataException>(() => NetworkManager.DecodeData(schema, new ByteBuffer(Hex("00 02 00 05")), target, made));
        Assert.Equal(3, made.Count); // the array and both element tables, the second left half filled
        made.Clear();
    }
}
