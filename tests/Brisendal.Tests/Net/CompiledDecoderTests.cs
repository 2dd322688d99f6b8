using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using LuaBinding;
using LuaBinding.Handles;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

/// <summary>
/// The compiled decoder (script functions made from each schema) against the host-side reader that
/// <c>DecodeDataDict</c> uses: same values, same failures and messages, same read position, same tables made.
/// </summary>
public sealed class CompiledDecoderTests : IDisposable
{
    readonly LuaState lua = new();

    public void Dispose() => lua.Dispose();

    // ---- the host-side reference: the generic reader into plain tables ----

    sealed class Table
    {
        public readonly Dictionary<object, object> Entries = [];
    }

    struct Target : IDecodeTarget<Table>
    {
        public List<Table> Made;
        public Table NewTable()
        {
            var table = new Table();
            Made.Add(table);
            return table;
        }
        public void SetInteger(Table table, string key, int value) => table.Entries[key] = (double)value;
        public void SetNumber(Table table, string key, double value) => table.Entries[key] = value;
        public void SetBoolean(Table table, string key, bool value) => table.Entries[key] = value;
        public void SetString(Table table, string key, string value) => table.Entries[key] = value;
        public void SetTable(Table table, string key, Table value) => table.Entries[key] = value;
        public void SetElement(Table array, int index, Table element) => array.Entries[(double)index] = element;
        public bool EmptyKeyArrayReplacesTarget => true;
    }

    /// <summary>The outcome as text: the decoded table (or the failure), the bytes left and the tables made.</summary>
    static string Reference(string schema, byte[] payload)
    {
        var target = new Target { Made = [] };
        var table = new Table();
        var buffer = new ByteBuffer(payload);
        string result;
        try
        {
            MessageDecoder.Decode(MessageSchema.Parse(schema), buffer, ref table, target);
            result = Show(table);
        }
        catch (Exception e)
        {
            result = e.GetType().Name + ": " + e.Message;
        }
        return $"{result} | left {buffer.Remaining} | made {target.Made.Count}";
    }

    string Compiled(LuaState state, string schema, byte[] payload)
    {
        var made = new DecodedTableList();
        using var table = state.NewTable();
        var buffer = new ByteBuffer(payload);
        string result;
        try
        {
            result = Show(NetworkManager.DecodeData(MessageSchema.Parse(schema), buffer, table, made));
        }
        catch (Exception e)
        {
            result = e.GetType().Name + ": " + e.Message;
        }
        var outcome = $"{result} | left {buffer.Remaining} | made {made.Count}";
        made.Clear();
        return outcome;
    }

    static string Show(object? value) => value switch
    {
        Table t => Show(t.Entries.Select(e => new KeyValuePair<object, object?>(e.Key, e.Value))),
        LuaTable t => Show(t.Pairs()),
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        string s => JsonSerializer.Serialize(s),
        byte[] b => "bytes " + Convert.ToHexString(b),
        _ => "?" + value,
    };

    static string Show(IEnumerable<KeyValuePair<object, object?>> entries) =>
        "{" + string.Join(",", entries
            .Select(e => (Key: e.Key is string k ? Show(k) : "#" + Convert.ToDouble(e.Key, CultureInfo.InvariantCulture), Value: Show(e.Value)))
            .OrderBy(e => e.Key, StringComparer.Ordinal)
            .Select(e => e.Key + "=" + e.Value)) + "}";

    static string F(string type, string key = "v") => $$"""{"name":"{{type}}","pname":{{JsonSerializer.Serialize(key)}}}""";

    static string ArrayOf(string key, string element) => $$"""{"name":"array","pname":{{JsonSerializer.Serialize(key)}},"data":{{element}}}""";

    public static TheoryData<string, string> Cases => new()
    {
        // schema, payload
        { $"[{F("number", "id")},{F("string", "nick")}]", "00 07 00 02 61 62" },
        { F("number"), "FF FF" },
        { F("number"), "80 00 09" },
        { F("float"), "3F 80 00 00" },
        { F("float"), "FF C0 00 01" },                                      // NaNs, whatever their payload
        { F("float"), "FF FF FF FF" },
        { F("float"), "7F FF FF FF" },
        { F("float"), "FF E6 7E 23" },
        { F("float"), "FF 80 00 00" },                                      // infinity, a subnormal, zero below
        { F("float"), "00 00 00 01" },
        { F("float"), "80 00 00 00" },
        { F("magicNumber"), "04 FF FF FF FF" },
        { F("magicNumber"), "01 FF" },
        { F("magicNumber"), "02 FF FE" },
        { F("magicNumber"), "03 80 00 00 00" },
        { F("magicNumber"), "04 C1 20 00 00" },
        { $"[{F("magicNumber")},{F("number", "n")}]", "07 00 05" },         // an unknown tag reads only itself
        { F("boolean"), "01" },
        { F("boolean"), "02" },
        { F("string"), "00 00" },
        { F("string"), "00 09 61 62" },                                    // longer than what is left: what is left
        { F("string"), "00 03 E4 B8 AD" },
        { F("string"), "00 04 61 FF C3 28" },                              // ill-formed: mended as the host mends it
        { $"[{F("length")},{F("number")}]", "00 05" },                      // unknown type names read nothing
        { $"[{F("number")},{F("boolean")}]", "00 05 01" },                  // a later field with the same key wins
        { """{"b":{"name":"boolean","pname":"b"},"skip":5,"n":{"name":"number","pname":"n"}}""", "01 00 02" },
        { ArrayOf("a", F("number")), "00 02 00 05 00 06" },
        { ArrayOf("a", F("number")), "FF FF" },
        { ArrayOf("a", "[]"), "00 03" },
        { ArrayOf("a", ArrayOf("b", F("number"))), "00 02 00 01 00 07 00 00" },   // nested arrays
        { ArrayOf("", F("number")), "00 02 00 05 00 06" },                        // the array replaces the record
        { $"[{F("number", "x")},{ArrayOf("", F("number"))},{F("boolean", "ok")}]", "00 01 00 01 00 02 01" },
        { ArrayOf("a", ArrayOf("", F("number"))), "00 01 00 02 00 03 00 04" },    // ... and an element
        { ArrayOf("a", F("number")), "00 00" },                                   // no "data" needed for no elements
        // failures
        { $"[{F("number", "id")},{F("string", "nick")}]", "00 07 00" },
        { F("float"), "3F 80" },
        { F("magicNumber"), "" },
        { F("magicNumber"), "03 00 01" },
        { F("string"), "FF FE 61" },                                       // a negative length
        { F("boolean"), "" },
        { ArrayOf("a", F("number")), "00" },                                // the count cut off: the array is listed
        { ArrayOf("a", F("number")), "00 02 00 05 00" },                    // the second element cut off
        { """{"name":"array","pname":"a"}""", "00 02" },                   // elements but no "data"
        { ArrayOf("a", "5"), "00 01" },                                     // an element schema that is no schema
        { "7", "00" },
        { $$"""[{{F("number")}},{"name":"number"},{{F("boolean")}}]""", "00 01 01" }, // no "pname": stops there
        { ArrayOf("a", ArrayOf("b", $$"""[{"pname":"x"}]""")), "00 01 00 01" },
        { ArrayOf("a", ArrayOf("b", F("float", "f"))), "00 01 00 02 3F 80 00 00 3F" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Decodes_and_fails_as_the_host_side_reader(string schema, string payload) =>
        Assert.Equal(Reference(schema, Hex(payload)), Compiled(lua, schema, Hex(payload)));

    [Fact]
    public void Random_schemas_and_messages_decode_and_fail_as_the_host_side_reader()
    {
        var random = new Random(18);
        using var withoutJit = LuaState.WithoutJit();
        for (int i = 0; i < 400; i++)
        {
            var schema = RandomSchema(random, 0);
            var payload = RandomPayload(random, schema);
            var json = schema.Json();
            var expected = Reference(json, payload);
            Assert.True(expected == Compiled(lua, json, payload), $"{json} over {Convert.ToHexString(payload)}");
            if (i % 8 == 0) Assert.Equal(expected, Compiled(withoutJit, json, payload));
        }
    }

    [Fact]
    public void Text_that_is_not_well_formed_is_mended_exactly_as_the_host_mends_it()
    {
        var random = new Random(7);
        var schema = MessageSchema.Parse(F("string"));
        for (int i = 0; i < 2000; i++)
        {
            var text = new byte[random.Next(0, 12)];
            for (int k = 0; k < text.Length; k++)
                text[k] = random.Next(4) switch { 0 => (byte)random.Next(0x80), 1 => (byte)random.Next(0x80, 0xC0), _ => (byte)random.Next(0xC0, 0x100) };
            var payload = new byte[] { 0, (byte)text.Length }.Concat(text).ToArray();
            var made = new DecodedTableList();
            using var table = lua.NewTable();
            NetworkManager.DecodeData(schema, new ByteBuffer(payload), table, made);
            var expected = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(text));
            Assert.True(expected.AsSpan().SequenceEqual(table.Get<byte[]>("v")), Convert.ToHexString(text));
            made.Clear();
        }
    }

    [Theory]
    [InlineData("]] os.exit(1) --[[")]
    [InlineData("\") error('spliced') --")]
    [InlineData("k1, K[1] = nil")]
    [InlineData("end end error('spliced') do do")]
    [InlineData("line\nerror('spliced')\n")]
    public void Hostile_keys_are_only_keys(string key)
    {
        var schema = $"[{F("number", key)},{ArrayOf(key + "a", F("boolean", key))}]";
        var made = new DecodedTableList();
        using var table = lua.NewTable();
        var result = NetworkManager.DecodeData(MessageSchema.Parse(schema), new ByteBuffer(Hex("00 05 00 01 01")), table, made);
        Assert.Equal(5.0, result.Get<double>(key));
        using var array = result.Get<LuaTable>(key + "a");
        using var element = array.Get<LuaTable>(1);
        Assert.True(element.Get<bool>(key));
        Assert.Equal(2, result.Pairs().Count);
        made.Clear();
    }

    [Fact]
    public void Records_longer_than_one_function_and_deep_nesting_decode_in_full()
    {
        // Mostly arrays (two upvalues each) and every other type in each part of a long record: the most upvalues
        // one record function takes.
        string[] types = ["number", "boolean", "string", "magicNumber", "float"];
        string[] bytesOf = ["00 05", "01", "00 01 41", "01 07", "3F 80 00 00"];
        bool IsArray(int i) => i % 4 != 3;
        var wide = "[" + string.Join(",", Enumerable.Range(0, 130).Select(i =>
            IsArray(i) ? ArrayOf("f" + i, F("number")) : F(types[i / 4 % 5], "f" + i))) + "]";
        var bytes = Hex(string.Join(" ", Enumerable.Range(0, 130).Select(i => IsArray(i) ? "00 01 00 09" : bytesOf[i / 4 % 5])));
        Assert.Equal(Reference(wide, bytes), Compiled(lua, wide, bytes));

        var deep = F("number");
        for (int level = 0; level < 40; level++) deep = ArrayOf("a" + level, deep);
        var payload = Enumerable.Repeat(new byte[] { 0, 1 }, 40).SelectMany(b => b).Concat(new byte[] { 0, 9 }).ToArray();
        Assert.Equal(Reference(deep, payload), Compiled(lua, deep, payload));
    }

    [Fact]
    public void Compiling_schema_after_schema_takes_no_new_C_type_each_time()
    {
        // LuaJIT's table of C types is full at about 65 000, and a function-pointer type parsed again is a new one:
        // a game with more schema texts than are kept parsed compiles on most messages, and decoding (and every
        // other FFI use of the state) would fail for good once the table is full.
        using var lastType = (LuaFunction)lua.DoString(
            "local ffi = require('ffi') return function() return tonumber(ffi.typeof('void (*)(int)')) end", "probe")[0]!;
        double before = (double)lastType.Call()[0]!;
        for (int i = 0; i < 100; i++)
            Assert.StartsWith("{\"k", Compiled(lua, F("string", "k" + i), Hex("00 01 41")));
        double after = (double)lastType.Call()[0]!;
        Assert.True(after - before < 20, $"100 schema compiles made {after - before - 1} C types");
    }

    [Fact]
    public void No_message_makes_the_decoder_read_past_its_last_byte()
    {
        // Every cut of random messages, and each of the fixed cases, is placed so that its last byte is the last
        // one before a page that cannot be read: a read past the message ends the test process. The outcome must
        // also be the one of the same bytes in a buffer.
        using var page = new GuardedPage();
        using var withoutJit = LuaState.WithoutJit();
        var random = new Random(29);
        var messages = Cases.Select(c => ((string)c[0], Hex((string)c[1]))).ToList();
        for (int i = 0; i < 150; i++)
        {
            var schema = RandomSchema(random, 0);
            messages.Add((schema.Json(), RandomPayload(random, schema)));
        }
        foreach (var (json, payload) in messages)
        {
            var schema = MessageSchema.Parse(json);
            for (int length = 0; length <= payload.Length; length++)
            {
                var bytes = payload[..length];
                foreach (var state in length % 4 == 0 ? new[] { lua, withoutJit } : [lua])
                {
                    var compiled = schema.CompiledFor(state);
                    Assert.True(Outcome(() => (compiled.DecodeMessage(1, page.Place(bytes), new DecodedTableList(), out int read), read)) ==
                        Outcome(() =>
                        {
                            var buffer = new ByteBuffer(bytes);
                            compiled.DecodeMessage(1, buffer, new DecodedTableList());
                            return (0, bytes.Length - buffer.Remaining);
                        }), $"{json} over {Convert.ToHexString(bytes)}");
                }
            }
        }

        static string Outcome(Func<(int, int Read)> decode)
        {
            try
            {
                return "read " + decode().Read;
            }
            catch (Exception e)
            {
                return e.GetType().Name + ": " + e.Message;
            }
        }
    }

    [Fact]
    public void A_decode_inside_a_decode_leaves_the_outer_one_whole()
    {
        // The finalizers of script objects run at allocations of interpreted code (a decode runs interpreted until
        // the JIT has compiled it), so also inside a decode, and one may decode with the same schema: the decode it
        // interrupts must go on with its own message, read through the pointer the inner one replaced.
        const string json = """[{"name":"number","pname":"n"},{"name":"string","pname":"s"},{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}]""";
        var outer = Hex("00 07 00 03 61 62 63 00 03 00 01 00 02 00 03");
        var inner = Hex("00 09 00 01 7A 00 00");
        var schema = MessageSchema.Parse(json);
        bool decoding = false, done = false;
        int inside = 0;
        lua.RegisterFunction("DecodeAgain", (_, _) =>
        {
            if (done) return 0; // the state's closing runs the finalizers left, with the host going away
            using var made = new DecodedTableList();
            using var table = lua.NewTable();
            NetworkManager.DecodeData(schema, new ByteBuffer(inner), table, made);
            if (decoding) inside++;
            return 0;
        });
        for (int i = 0; i < 40; i++)
        {
            lua.DoString("for i = 1, 300 do getmetatable(newproxy(true)).__gc = DecodeAgain end");
            var list = new DecodedTableList();
            var buffer = new ByteBuffer(outer);
            decoding = true;
            int envelope = NetworkManager.DecodeMessage(lua, 1, schema, buffer, list);
            decoding = false;
            using var message = list[envelope];
            Assert.Equal("""{"data"={"a"={#1={"v"=1},#2={"v"=2},#3={"v"=3}},"n"=7,"s"="abc"},"dataType"=1}""", Show(message));
            Assert.Equal(0, buffer.Remaining);
            list.Dispose();
        }
        lua.Collect();
        done = true;
        Assert.True(inside > 0, "no finalizer ran inside a decode");
    }

    /// <summary>A readable page followed by one that cannot be read.</summary>
    sealed unsafe class GuardedPage : IDisposable
    {
        readonly nint start = mmap(0, (nuint)(2 * Environment.SystemPageSize), ReadWrite, PrivateAnonymous, -1, 0);

        public GuardedPage()
        {
            Assert.NotEqual(-1, start);
            Assert.Equal(0, mprotect(start + Environment.SystemPageSize, (nuint)Environment.SystemPageSize, None));
        }

        /// <summary>The bytes copied to the end of the readable page.</summary>
        public ReadOnlySpan<byte> Place(byte[] bytes)
        {
            var at = new Span<byte>((byte*)start + Environment.SystemPageSize - bytes.Length, bytes.Length);
            bytes.CopyTo(at);
            return at;
        }

        public void Dispose() => munmap(start, (nuint)(2 * Environment.SystemPageSize));

        const int None = 0, ReadWrite = 3, PrivateAnonymous = 0x22;
        [DllImport("libc")] static extern nint mmap(nint address, nuint length, int protection, int flags, int fd, nint offset);
        [DllImport("libc")] static extern int mprotect(nint address, nuint length, int protection);
        [DllImport("libc")] static extern int munmap(nint address, nuint length);
    }

    // ---- random schemas and their messages ----

    sealed record Node(string Type, string? Key, Node[]? Record, Node? Element, bool Broken)
    {
        // A record is a field list (JSON array); a node with a type is one descriptor.
        public string Json()
        {
            if (Broken) return "5";
            if (Record != null) return "[" + string.Join(",", Record.Select(f => f.Json())) + "]";
            var members = new List<string> { $"\"name\":\"{Type}\"" };
            if (Key != null) members.Add("\"pname\":" + JsonSerializer.Serialize(Key));
            if (Element != null) members.Add("\"data\":" + Element.Json());
            return "{" + string.Join(",", members) + "}";
        }
    }

    static readonly string[] Keys = ["id", "x", "", "]]", "a b", "\"q\"", "end", "K[1]", "\n--"];
    static readonly string[] Types = ["number", "float", "magicNumber", "boolean", "string", "array", "length"];

    static Node RandomSchema(Random random, int depth)
    {
        if (random.Next(20) == 0) return new Node("", null, null, null, Broken: true);
        var fields = new Node[random.Next(0, 5)];
        for (int i = 0; i < fields.Length; i++)
        {
            var type = Types[random.Next(depth < 3 ? Types.Length : Types.Length - 2)];
            var key = random.Next(30) == 0 ? null : Keys[random.Next(Keys.Length)];
            var element = type == "array" && random.Next(10) > 0 ? RandomSchema(random, depth + 1) : null;
            fields[i] = new Node(type, key, null, element, Broken: false);
        }
        // Sometimes the record is one descriptor on its own.
        return fields.Length == 1 && random.Next(3) == 0 ? fields[0] : new Node("", null, fields, null, Broken: false);
    }

    /// <summary>A message that fits the schema, then now and then cut short or with a byte changed.</summary>
    static byte[] RandomPayload(Random random, Node schema)
    {
        var bytes = new List<byte>();
        Write(random, schema, bytes);
        if (random.Next(3) == 0 && bytes.Count > 0)
        {
            int cut = random.Next(bytes.Count);
            bytes.RemoveRange(cut, bytes.Count - cut);
        }
        if (random.Next(4) == 0 && bytes.Count > 0) bytes[random.Next(bytes.Count)] = (byte)random.Next(256);
        return bytes.ToArray();
    }

    static void Write(Random random, Node node, List<byte> bytes)
    {
        if (node.Broken) return;
        if (node.Record != null)
        {
            foreach (var field in node.Record) Write(random, field, bytes);
            return;
        }
        switch (node.Type)
        {
            case "number": bytes.Add((byte)random.Next(256)); bytes.Add((byte)random.Next(256)); break;
            case "float": bytes.AddRange(BitConverter.GetBytes(BitConverter.SingleToInt32Bits((float)(random.NextDouble() * 200 - 100))).Reverse()); break;
            case "magicNumber":
                int tag = random.Next(6);
                bytes.Add((byte)tag);
                for (int i = 0; i < tag switch { 1 => 1, 2 => 2, 3 or 4 => 4, _ => 0 }; i++) bytes.Add((byte)random.Next(256));
                break;
            case "boolean": bytes.Add((byte)random.Next(3)); break;
            case "string":
                var text = Encoding.UTF8.GetBytes(random.Next(3) switch { 0 => "", 1 => "hé", _ => "战斗" });
                bytes.Add(0);
                bytes.Add((byte)text.Length);
                bytes.AddRange(text);
                break;
            case "array":
                int count = node.Element == null ? random.Next(2) : random.Next(4);
                bytes.Add(0);
                bytes.Add((byte)count);
                for (int i = 0; i < count && node.Element != null; i++) Write(random, node.Element, bytes);
                break;
        }
    }
}
