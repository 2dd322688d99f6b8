/*
 * Checks MessageDecoder against payloads written as hex, using a plain in-memory table instead of
 * Lua. Decode parses the schema, runs the decoder with a TableTarget and returns the table as
 * text, the unread byte count and the number of tables made. Cases covers what is accepted,
 * including odd but tolerated input, and Failures covers what must be rejected with an error
 * naming the field. The last test decodes into host dictionaries, whose target treats unnamed
 * arrays differently.
 */
using System.Globalization;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

public class MessageDecoderTests
{
    /// <summary>A script-table stand-in: keyed and indexed entries in the order they were set.</summary>
    sealed class Table
    {
        public readonly List<(string Key, object Value)> Entries = [];

        /// <summary>
        /// Nested tables print through the same method. Doubles keep at least one decimal, so a
        /// float 1 shows as 1.0 and cannot pass for the integer 1; the invariant culture keeps the
        /// decimal point the same on every machine.
        /// </summary>
        public override string ToString() =>
            "{" + string.Join(",", Entries.Select(e => e.Key + "=" + (e.Value is double d ? d.ToString("0.0##", CultureInfo.InvariantCulture) : e.Value))) + "}";
    }

    struct TableTarget : IDecodeTarget<Table>
    {
        /// <summary>
        /// Must be set before use. The target is a struct, but copies of it share this list, so
        /// tables made through a copy are still counted.
        /// </summary>
        public List<Table> Made;
        public Table NewTable()
        {
            var t = new Table();
            Made.Add(t);
            return t;
        }
        public void SetInteger(Table table, string key, int value) => Set(table, key, value);
        public void SetNumber(Table table, string key, double value) => Set(table, key, value);
        public void SetBoolean(Table table, string key, bool value) => Set(table, key, value ? "true" : "false");
        /// <summary>
        /// The quotes tell a string apart from a number with the same digits.
        /// </summary>
        public void SetString(Table table, string key, string value) => Set(table, key, "'" + value + "'");
        public void SetTable(Table table, string key, Table value) => Set(table, key, value);
        public void SetElement(Table array, int index, Table element) => Set(array, index.ToString(CultureInfo.InvariantCulture), element);
        /// <summary>
        /// With true, an array whose pname is empty becomes the result itself: 00 01 00 04 decodes
        /// to {1={v=4}} with no outer key.
        /// </summary>
        public bool EmptyKeyArrayReplacesTarget => true;

        static void Set(Table table, string key, object value)
        {
            table.Entries.RemoveAll(e => e.Key == key); // a later field with the same key overwrites
            table.Entries.Add((key, value));
        }
    }

    /// <summary>
    /// Doubled braces insert the arguments and single ones are literal, so Field("number", "id")
    /// gives {"name":"number","pname":"id"}.
    /// </summary>
    static string Field(string type, string key = "v") => $$"""{"name":"{{type}}","pname":"{{key}}"}""";

    static (string Result, int Left, int Tables) Decode(string schema, string payload)
    {
        var target = new TableTarget { Made = [] };
        var table = new Table();
        var buffer = new ByteBuffer(Hex(payload));
        // Passed by reference because the decoder may swap the table for an unnamed array; the
        // text below is taken from whichever table is left.
        MessageDecoder.Decode(MessageSchema.Parse(schema), buffer, ref table, target);
        return (table.ToString(), buffer.Remaining, target.Made.Count);
    }

    /// <summary>
    /// In the first row 00 07 is the number 7, high byte first, then 00 02 is the string's length
    /// and 61 62 its bytes. Numbers are signed, so FF FF is -1. A magicNumber starts with a tag
    /// that selects the form: 1 an unsigned byte, 2 a signed 16-bit number, 3 a 32-bit integer (00
    /// 01 86 A0 is 100000), 4 a float. An array starts with a two-byte count, and a negative count
    /// yields an empty array.
    /// </summary>
    public static TheoryData<string, string, string, int> Cases => new()
    {
        // schema, payload after the type byte, decoded table, bytes left unread
        { $"[{Field("number", "id")},{Field("string", "nick")}]", "00 07 00 02 61 62", "{id=7,nick='ab'}", 0 },
        { Field("number"), "FF FF", "{v=-1}", 0 },
        { Field("number"), "7F FF 09", "{v=32767}", 1 },             // bytes after the last field are ignored
        { Field("float"), "3F 80 00 00", "{v=1.0}", 0 },
        { Field("magicNumber"), "01 FF", "{v=255}", 0 },
        { Field("magicNumber"), "02 FF FF", "{v=-1}", 0 },
        { Field("magicNumber"), "03 00 01 86 A0", "{v=100000}", 0 },
        { Field("magicNumber"), "04 3F 80 00 00", "{v=1.0}", 0 },
        { $"[{Field("magicNumber", "m")},{Field("number", "n")}]", "07 00 05", "{n=5}", 0 }, // unknown tag: one byte, nothing stored
        { Field("boolean"), "01", "{v=true}", 0 },
        { Field("boolean"), "02", "{v=false}", 0 },
        { Field("boolean"), "00", "{v=false}", 0 },
        { Field("string"), "00 00", "{v=''}", 0 },
        { Field("string"), "00 05 61 62", "{v='ab'}", 0 },            // declared past the end: what remains
        { Field("string"), "00 03 E4 BD A0", "{v='你'}", 0 },
        { """{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""", "00 00", "{a={}}", 0 },
        { """{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""", "FF FF", "{a={}}", 0 },
        { """{"name":"array","pname":"a"}""", "00 00", "{a={}}", 0 },         // no element schema needed for none
        { """{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""", "00 02 00 05 00 06", "{a={1={v=5},2={v=6}}}", 0 },
        { """{"name":"array","pname":"a","data":[{"name":"number","pname":"x"},{"name":"boolean","pname":"y"}]}""",
            "00 01 00 03 01", "{a={1={x=3,y=true}}}", 0 },
        { """{"name":"array","pname":"","data":{"name":"number","pname":"v"}}""", "00 01 00 04", "{1={v=4}}", 0 }, // replaces the record
        { """{"b":{"name":"number","pname":"b"},"a":{"name":"number","pname":"a"},"skip":3}""", "00 01 00 02", "{b=1,a=2}", 0 },
        { $"[{Field("length", "len")},{Field("number", "n")}]", "00 09", "{n=9}", 0 },   // unknown type: reads nothing
        { $"[{Field("number", "k")},{Field("number", "k")}]", "00 01 00 02", "{k=2}", 0 },
        { $"[1, \"text\", {Field("number")},]  // comments and trailing commas are accepted", "00 03", "{v=3}", 0 },
        { "[]", "01 02", "{}", 2 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_fields_by_schema(string schema, string payload, string expected, int left)
    {
        var (result, remaining, _) = Decode(schema, payload);
        Assert.Equal(expected, result);
        // The unread count catches a field that consumes too much or too little even when the
        // decoded values look right.
        Assert.Equal(left, remaining);
    }

    [Fact]
    public void Every_array_and_element_table_is_made_through_the_target()
    {
        var (_, _, tables) = Decode("""{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""", "00 02 00 05 00 06");
        Assert.Equal(3, tables);
    }

    /// <summary>
    /// In the first row the number takes 00 07, leaving one byte for the string's two-byte length,
    /// so nick is named. A negative string length is an error, unlike a negative array count or a
    /// string length past the end. Errors inside an array name the array first and then the inner
    /// field.
    /// </summary>
    public static TheoryData<string, string, string> Failures => new()
    {
        // schema, payload, part of the error
        { $"[{Field("number", "id")},{Field("string", "nick")}]", "00 07 00", "field \"nick\" (string)" },  // shorter than its schema
        { Field("float"), "3F 80", "field \"v\" (float)" },
        { Field("magicNumber"), "", "field \"v\" (magicNumber)" },
        { Field("magicNumber"), "03 00 01", "field \"v\" (magicNumber)" },
        { Field("boolean"), "", "field \"v\" (boolean)" },
        { Field("string"), "FF FF 61", "negative" },
        { """[{"name":"number"}]""", "00 01", "\"pname\"" },
        { """[{"pname":"x"}]""", "00 01", "\"name\"" },
        { """{"name":"array","pname":"a"}""", "00 01 00 02", "no \"data\"" },
        { """{"name":"array","pname":"a","data":5}""", "00 01", "neither a JSON object nor a JSON array" },
        { """{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}""", "00 02 00 05", "field \"a\" (array): field \"v\" (number)" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void Messages_that_do_not_fit_fail_naming_the_field(string schema, string payload, string error)
    {
        // Throws accepts this exact exception type only, so an unwrapped error from the buffer
        // would fail the test.
        var e = Assert.Throws<InvalidDataException>(() => Decode(schema, payload));
        Assert.Contains(error, e.Message);
    }

    [Fact]
    public void A_schema_that_is_not_json_fails_to_parse()
    {
        // ThrowsAny also accepts exceptions derived from JsonException.
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => MessageSchema.Parse("{name:"));
    }

    [Fact]
    public void Host_dictionaries_hold_typed_values_and_lists_and_drop_empty_key_arrays()
    {
        var schema = MessageSchema.Parse("""
            [{"name":"number","pname":"id"}, {"name":"float","pname":"f"}, {"name":"boolean","pname":"b"},
             {"name":"array","pname":"list","data":{"name":"string","pname":"s"}},
             {"name":"array","pname":"","data":{"name":"number","pname":"v"}},
             {"name":"magicNumber","pname":"m"}]
            """);
        var result = new Dictionary<string, object>();
        // Split by field: 00 07 is id, 3F 80 00 00 is f, 01 is b, 00 02 opens list with the
        // strings 00 01 61 and 00 00, 00 01 00 09 is the unnamed array, and 01 05 is m.
        var buffer = new ByteBuffer(Hex("00 07 3F 80 00 00 01 00 02 00 01 61 00 00 00 01 00 09 01 05"));
        MessageDecoder.Decode(schema, buffer, ref result, new DictionaryDecodeTarget());
        // The unnamed array leaves no key, but its bytes must still be read; otherwise m would
        // start at the wrong place and not come out as 5.
        Assert.Equal(["id", "f", "b", "list", "m"], result.Keys);
        Assert.Equal(7, result["id"]);
        Assert.Equal(1.0, result["f"]);
        Assert.Equal(true, result["b"]);
        // Each element is a dictionary of its own, even when the element schema has a single
        // field.
        var list = Assert.IsType<List<Dictionary<string, object>>>(result["list"]);
        Assert.Equal(["a", ""], list.Select(d => (string)d["s"]));
        Assert.Equal(5, result["m"]);
        Assert.Equal(0, buffer.Remaining);
    }
}
