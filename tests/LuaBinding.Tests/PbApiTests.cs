/*
 * Runs short Lua scripts against the pb module and compares the first result of each with an
 * expected string. The two tables hold rows of a label, a script and that string; one covers
 * functions and submodules, the other the options. A single theory takes both tables and runs a
 * row in the state that PbFixture opens, where pb, SchemaPath and show are already globals and the
 * reference schema is loaded. Covering a new function or option therefore means adding a row, not
 * a method.
 */
namespace LuaBinding.Tests;

/// <summary>Every function, submodule and option of "pb", each shown once the way game code calls it.</summary>
public sealed class PbApiTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each theory row, so this initialiser gives the
    /// row its own Lua state with the schema freshly loaded. Rows depend on that: some call
    /// pb.clear() with no arguments, replace default tables, install hooks or switch options
    /// without undoing it. Sharing one fixture between rows would make results depend on the order
    /// in which they run.
    /// </summary>
    private readonly PbFixture fixture = new();

    /// <summary>
    /// xUnit calls this after each row, which disposes the row's Lua state along with the options,
    /// hooks and cleared types the script left behind. No row needs clean-up code of its own.
    /// </summary>
    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// In regular C# strings the backslash is doubled so that Lua sees a decimal escape; raw
    /// strings pass it as it is. show prints nil as "nil" and an empty string as nothing, hence
    /// "150,,nil". Bytes are compared as hex text: for { text = 'A', i32 = 150 } the key 08 is
    /// field 1 * 8 + wire type 0, 150 becomes 96 01, and 72 is 14 * 8 + 2, followed by length 1 and
    /// 41. In '*v+vc@' with 2, 1, 1, reading starts at position 2, skips one byte after the 2, then
    /// takes 4 and "A", ending at 6.
    /// </summary>
    public static TheoryData<string, string, string> Functions => new()
    {
        { "pb.load", "local ok, n = pb.load(pb.io.read(SchemaPath)) return show(ok, n == #pb.io.read(SchemaPath))", "true,true" },
        { "pb.load of a damaged set", "local ok, at = pb.load('\\10\\5\\10\\1') return show(ok, at)", "false,0" },
        { "pb.loadfile of a missing file", "local ok, why = pb.loadfile('/nonexistent/x.pb') return show(ok, why:match('cannot read'))", "nil,cannot read" },
        { "pb.encode", "return pb.tohex(pb.encode('ref.Scalars', { text = 'A', i32 = 150 }))", "08 96 01 72 01 41" },
        {
            "pb.encode into a buffer",
            "local b = pb.buffer('\\1') local r = pb.encode('ref.Scalars', { i32 = 1 }, b) return show(r == b, b:tohex())",
            "true,01 08 01"
        },
        { "pb.decode", "local t = pb.decode('ref.Scalars', '\\8\\150\\1') return show(t.i32, t.text, t.maybe)", "150,,nil" },
        {
            "pb.decode into a table",
            "local t = { keep = 1 } local r = pb.decode('ref.Scalars', '\\8\\5', t) return show(r == t, t.keep, t.i32)",
            "true,1,5"
        },
        {
            "pb.decode without data",
            "local t = pb.decode('ref2.Item') return show(t.hp, t.tag, t.kind, t.on, t.ids, t.id)",
            "100,none,MAGE,true,nil,0"
        },
        {
            "pb.clear",
            """
            pb.clear('ref.Point')
            local point = pb.type('ref.Point')
            pb.clear('ref.Scalars', 'i32')
            local field = pb.field('ref.Scalars', 'i32')
            local text = pb.field('ref.Scalars', 'text')
            pb.clear()
            return show(point, field, text, pb.type('ref.Shape'))
            """,
            "nil,nil,text,nil"
        },
        { "pb.type", "return show(pb.type('ref.Shape.CountsEntry')) .. ';' .. show(pb.type('.ref.Color'))", ".ref.Shape.CountsEntry,CountsEntry,map;.ref.Color,Color,enum" },
        {
            "pb.types",
            """
            local iter, s, c = pb.types()
            local first = iter(s, c)
            local second = iter(s, first)
            return show(c, first, second, iter(s, first) == second, select(3, iter(s, first)))
            """,
            "nil,.ref.Point,.ref.Scalars,true,message"
        },
        {
            "pb.field",
            "return show(pb.field('ref2.Item', 'hp')) .. ';' .. show(pb.field('ref2.Item', 6)) .. ';' .. show(pb.field('ref.Shape', 'solid'))",
            "hp,2,int32,100,optional,nil;old,6,int32,nil,optional,nil;solid,11,.ref.Color,nil,optional,paint"
        },
        {
            "pb.fields of a message",
            "local t = {} for name, number, type in pb.fields('ref.Point') do t[#t + 1] = name .. number .. type end return table.concat(t, ',')",
            "x1float,y2float"
        },
        {
            "pb.fields of an enum",
            "local t = {} for name, number in pb.fields('ref.Color') do t[#t + 1] = name .. '=' .. number end return table.concat(t, ',')",
            "RED=0,GREEN=1,BLUE=2"
        },
        { "pb.enum", "return show(pb.enum('ref.Color', 'BLUE'), pb.enum('ref.Color', 1), (pb.enum('ref.Color', 9)))", "2,GREEN,nil" },
        {
            "pb.option",
            "local ok, err = pcall(pb.option, 'no_such') return show(ok, err:match(\"unknown option 'no_such'\"))",
            "false,unknown option 'no_such'"
        },
        {
            "pb.state",
            """
            local old = pb.state(nil)
            local empty = pb.type('ref.Point')
            pb.option 'enum_as_value' -- options belong to the state
            local mine = pb.state(old)
            local color = pb.decode('ref.Scalars', '\128\1\2').color
            return show(empty, (pb.type('ref.Point')), color, tostring(old):match('^pb.State: '), pb.state(old) == old)
            """,
            "nil,.ref.Point,BLUE,pb.State: ,true"
        },
        {
            "pb.defaults",
            """
            local d = pb.defaults('ref2.Item')
            local mine = { hp = 7 }
            local before = pb.defaults('ref2.Item', mine)
            local given = pb.decode('ref2.Item').hp
            pb.option 'use_default_values'
            return show(d.hp, d.kind, d.id, d.ids, before == d, pb.defaults('ref2.Item') == mine, given, pb.decode('ref2.Item', '').hp)
            """,
            "100,MAGE,0,nil,true,true,7,7"
        },
        {
            "pb.hook",
            """
            pb.option 'enable_hooks'
            local old = pb.hook('ref.Point', function(p) return p.x + p.y end)
            local t = pb.decode('ref.Shape', pb.encode('ref.Shape', { at = { x = 1, y = 2 } }))
            return show(old, t.at, type(pb.hook('ref.Point')))
            """,
            "nil,3,function"
        },
        {
            "pb.encode_hook",
            """
            pb.option 'enable_enchooks'
            pb.encode_hook('ref.Point', function(v) return { x = v[1], y = v[2] } end)
            return pb.tohex(pb.encode('ref.Shape', { at = { 1, 2 } }))
            """,
            "12 0A 0D 00 00 80 3F 15 00 00 00 40"
        },
        { "pb.pack", "return pb.tohex(pb.pack('v(vs)i', 8, 10, 'hi', -1))", "08 04 0A 02 68 69 FF FF FF FF FF FF FF FF FF 01" },
        { "pb.unpack", "return show(pb.unpack('\\8\\150\\1\\2hi', 'vvs@'))", "8,150,hi,7,7" },
        { "pb.unpack moving by arguments", "return show(pb.unpack('\\1\\2\\3\\4A', '*v+vc@', 2, 1, 1))", "2,4,A,6,6" },
        { "pb.typefmt", "return show(pb.typefmt('sint64'), pb.typefmt('F'), (pb.typefmt('nope')))", "J,double,nil" },
        {
            "pb.tohex and pb.fromhex",
            "return show(pb.tohex('\\1\\171\\255'), pb.fromhex('01 ab\\nFF') == '\\1\\171\\255', pb.tohex('abcdef', 2, 3))",
            "01 AB FF,true,62 63"
        },
        {
            "pb.io",
            """
            local path = os.tmpname()
            local dumped = pb.io.dump(path, 'ab', pb.buffer('c'))
            local back = pb.io.read(path)
            os.remove(path)
            return show(dumped, back, pb.io.read('/nonexistent/x') == nil, pb.io.write(''))
            """,
            "true,abc,true,true"
        },
        {
            "pb.buffer",
            """
            local b = pb.buffer.new('x')
            b:pack('v', 1):pack('s', 'ab')
            local len, hex, part = #b, b:tohex(), b:tohex(2, 3)
            b:reset('z', 'y')
            local after = b:result()
            b:delete()
            return show(len, hex, part, after, #b, tostring(b):match('^pb.Buffer: ') ~= nil, pb.buffer('q'):result())
            """,
            "5,78 01 02 61 62,01 02,zy,0,true,q"
        },
        {
            "pb.slice",
            """
            local s = pb.slice.new(pb.pack('v(vv)v', 1, 2, 3, 4))
            local a = s:unpack('v')
            s:enter()
            local level, b, c = s:level(), s:unpack('vv')
            local left = #s
            s:leave()
            local d = s:unpack('v')
            local pos, start, stop = s:level(1)
            local whole = pb.tohex(s:result())
            s:reset('\9')
            return show(a, level, b, c, left, d, pos, start, stop, whole, s:unpack('v'), tostring(s):match('^pb.Slice: ') ~= nil)
            """,
            "1,2,2,3,0,4,6,1,5,01 02 02 03 04,9,true"
        },
        { "pb.slice entering a range", "local s = pb.slice('\\1\\2\\3\\4') s:enter(2, 3) local a, b = s:unpack('vv') return show(a, b, s:level(), #s)", "2,3,2,0" },
        {
            "pb.conv",
            """
            local c = pb.conv
            return show(c.encode_int32(-1), c.decode_int32(4294967295), c.encode_uint32(-1), c.decode_uint32(4294967296 + 5),
                        c.encode_sint32(-2), c.decode_sint32(3), c.encode_sint64(-1), c.decode_sint64('#18446744073709551615'),
                        c.encode_float(1), c.decode_float(1065353216), c.encode_double(1), c.decode_double('#0x3ff0000000000000'))
            """,
            "-1,-1,4294967295,5,3,-2,1,#-9223372036854775808,1065353216,1,#4607182418800017408,1"
        },
        {
            "slices and buffers as data",
            """
            local bytes = pb.encode('ref.Point', { x = 1 })
            local s = pb.slice('\0' .. bytes, 2)
            return show(pb.decode('ref.Point', pb.buffer(bytes)).x, pb.decode('ref.Point', s).x, #s, (pb.unpack(pb.buffer('\5'), 'v')))
            """,
            "1,1,0,5"
        },
    };

    /// <summary>
    /// Rows start from the default options, and where a row names an option and its opposite, it
    /// usually reads the value again after switching back. By default zeros and empty strings are
    /// not written, but negative zero is: -1 / math.huge gives 65 00 00 00 80, where 65 is 12 * 8 +
    /// 5. The value 9007199254740993 is 2^53 + 1, which a double can't hold, so it comes back as
    /// '#' text even under int64_as_number. With encode_order the map entry for 'a' comes before
    /// 'b' although the literal lists 'b' first; without it the byte comparison would rest on Lua's
    /// table order.
    /// </summary>
    public static TheoryData<string, string, string> Options => new()
    {
        {
            "enum_as_name, enum_as_value",
            """
            local bytes = pb.encode('ref.Scalars', { color = 'BLUE' })
            local a = pb.decode('ref.Scalars', bytes).color
            pb.option 'enum_as_value'
            local b = pb.decode('ref.Scalars', bytes).color
            pb.option 'enum_as_name'
            return show(a, b, pb.decode('ref.Scalars', bytes).color)
            """,
            "BLUE,2,BLUE"
        },
        { "int64_as_number", "local t = pb.decode('ref.Scalars', pb.encode('ref.Scalars', { i64 = -5, u64 = '#9007199254740993' })) return show(t.i64, t.u64)", "-5,#9007199254740993" },
        { "int64_as_string", "pb.option 'int64_as_string' local t = pb.decode('ref.Scalars', pb.encode('ref.Scalars', { i64 = -5, u64 = 5 })) return show(t.i64, t.u64)", "#-5,#5" },
        { "int64_as_hexstring", "pb.option 'int64_as_hexstring' local t = pb.decode('ref.Scalars', pb.encode('ref.Scalars', { i64 = -255, u64 = 255 })) return show(t.i64, t.u64)", "#-0xff,#0xff" },
        {
            "auto_default_values",
            "pb.option 'no_default_values' pb.option 'auto_default_values' local s, i = pb.decode('ref.Scalars', ''), pb.decode('ref2.Item', '') return show(s.i32, s.text, s.color, s.maybe, i.hp, i.tag)",
            "0,,RED,nil,nil,nil"
        },
        { "no_default_values", "pb.option 'no_default_values' local s = pb.decode('ref.Scalars', '') return show(s.i32, s.text)", "nil,nil" },
        {
            "use_default_values",
            "pb.option 'use_default_values' local s, i = pb.decode('ref.Scalars', ''), pb.decode('ref2.Item', '') return show(i.hp, i.tag, i.ratio, i.id, i.ids, s.maybe, s.i32)",
            "100,none,inf,0,nil,0,0"
        },
        {
            "use_default_metatable",
            "pb.option 'use_default_metatable' local i = pb.decode('ref2.Item', '\\8\\1') return show(rawget(i, 'hp'), i.hp, i.id, getmetatable(i).__index == pb.defaults('ref2.Item'))",
            "nil,100,1,true"
        },
        {
            "enable_hooks, disable_hooks",
            """
            pb.hook('ref.Color', function(c) return 'color ' .. c end)
            local bytes = pb.encode('ref.Scalars', { color = 'GREEN' })
            local off = pb.decode('ref.Scalars', bytes).color
            pb.option 'enable_hooks'
            local on = pb.decode('ref.Scalars', bytes).color
            pb.option 'disable_hooks'
            return show(off, on, pb.decode('ref.Scalars', bytes).color)
            """,
            "GREEN,color GREEN,GREEN"
        },
        {
            "enable_enchooks, disable_enchooks",
            """
            pb.encode_hook('ref.Color', function(c) return c == 'green' and 1 or nil end)
            local off = pcall(pb.encode, 'ref.Scalars', { color = 'green' })
            pb.option 'enable_enchooks'
            local on = pb.tohex(pb.encode('ref.Scalars', { color = 'green' }))
            local packed = pb.tohex(pb.encode('ref.Shape', { colors = { 'green' } }))
            pb.option 'disable_enchooks'
            return show(off, on, packed, (pcall(pb.encode, 'ref.Scalars', { color = 'green' })))
            """,
            "false,80 01 01,42 01 01,false"
        },
        {
            "encode_default_values, no_encode_default_values",
            """
            local a = pb.tohex(pb.encode('ref.Scalars', { i32 = 0, text = '', fl = -1 / math.huge }))
            pb.option 'encode_default_values'
            local b = pb.tohex(pb.encode('ref.Scalars', { i32 = 0, text = '' }))
            pb.option 'no_encode_default_values'
            return show(a, b, pb.tohex(pb.encode('ref.Scalars', { i32 = 0 })))
            """,
            "65 00 00 00 80,08 00 72 00,"
        },
        {
            "decode_default_array, no_decode_default_array",
            "pb.option 'decode_default_array' local a = pb.decode('ref.Shape', '') pb.option 'no_decode_default_array' local b = pb.decode('ref.Shape', '') return show(#a.packed, next(a.counts), b.packed)",
            "0,nil,nil"
        },
        {
            "decode_default_message, no_decode_default_message",
            "pb.option 'decode_default_message' local a = pb.decode('ref.Shape', '') pb.option 'no_decode_default_message' local b = pb.decode('ref.Shape', '') return show(a.at.x, a.child.name, a.child.child, a.gradient, b.at)",
            "0,,nil,nil,nil"
        },
        {
            "encode_order",
            "pb.option 'encode_order' return pb.tohex(pb.encode('ref.Shape', { counts = { b = 2, a = 1 } }))",
            "4A 05 0A 01 61 10 01 4A 05 0A 01 62 10 02"
        },
    };

    /// <summary>
    /// The two MemberData attributes add up: xUnit runs the method once for each row of Functions
    /// and once for each row of Options. The parameters are filled by position, so a row must keep
    /// the order label, script, expected text. Since the three are strings, swapping two of them
    /// still compiles and only shows up as a failing row.
    /// </summary>
    [Theory]
    [MemberData(nameof(Functions))]
    [MemberData(nameof(Options))]
    public void Works_as_game_code_calls_it(string what, string code, string expected)
    {
        // The label is passed as the chunk name, so a Lua error raised by the script carries the
        // row's label in its position prefix. Only the first result is compared, and expected is a
        // string, so a script must return text: show, pb.tohex, table.concat or a concatenation of
        // them. A script that returned a bare number would fail even when the number is right,
        // because the host receives it as a double.
        Assert.Equal(expected, fixture.Lua.DoString(code, what)[0]);
    }
}
