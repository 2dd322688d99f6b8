using BenchmarkDotNet.Attributes;
using Brisendal;
using LuaBinding;
using LuaBinding.Handles;

namespace Net.Bench;

/// <summary>
/// Decoding 1000 server messages into script tables: the host's schema decoder against the same decoding written
/// in Lua over a Lua string, on the same LuaJIT state. The message: a number, a string, a boolean and an array of
/// four elements of two numbers each. The host column is what the pump does for a message, less the envelope and
/// the script call: a fresh record table, <see cref="NetworkManager.DecodeData"/> into it (which lists a handle for
/// every table it makes, as the pump's table list needs), and the release of those handles. The Lua column makes the
/// same six tables per message. Goal: the host 3x faster or more.
/// </summary>
[MemoryDiagnoser]
public class SchemaDecodeBenchmarks
{
    const int Messages = 1000;
    const string Schema = """
        [{"name":"number","pname":"id"},{"name":"string","pname":"nick"},{"name":"boolean","pname":"ready"},
         {"name":"array","pname":"units","data":[{"name":"number","pname":"x"},{"name":"number","pname":"y"}]}]
        """;
    static readonly byte[] Payload =
    [
        0x00, 0x07, 0x00, 0x05, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', 0x01,
        0x00, 0x04, 0x00, 0x01, 0x00, 0x02, 0x00, 0x03, 0x00, 0x04, 0x00, 0x05, 0x00, 0x06, 0x00, 0x07, 0x00, 0x08,
    ];

    LuaState lua = null!;
    MessageSchema schema = null!;
    LuaFunction luaDecodeAll = null!;
    readonly List<LuaTable> tables = [];

    [GlobalSetup]
    public void Setup()
    {
        lua = new LuaState();
        schema = MessageSchema.Parse(Schema);
        lua.DoString("""
            local byte, sub = string.byte, string.sub
            local function i16(s, p)
              local a, b = byte(s, p, p + 1)
              local v = a * 256 + b
              if v >= 32768 then v = v - 65536 end
              return v, p + 2
            end
            local function decode(schema, s, p, t)
              for i = 1, #schema do
                local f = schema[i]
                local n = f.name
                if n == 'number' then t[f.pname], p = i16(s, p)
                elseif n == 'string' then
                  local len
                  len, p = i16(s, p)
                  t[f.pname] = sub(s, p, p + len - 1)
                  p = p + len
                elseif n == 'boolean' then t[f.pname] = byte(s, p) == 1; p = p + 1
                elseif n == 'array' then
                  local c
                  c, p = i16(s, p)
                  local a = {}
                  for k = 1, c do local e = {}; p = decode(f.data, s, p, e); a[k] = e end
                  t[f.pname] = a
                end
              end
              return p
            end
            local schema = {
              { name = 'number', pname = 'id' }, { name = 'string', pname = 'nick' }, { name = 'boolean', pname = 'ready' },
              { name = 'array', pname = 'units', data = { { name = 'number', pname = 'x' }, { name = 'number', pname = 'y' } } },
            }
            function DecodeAll(s, count)
              local last
              for i = 1, count do last = {}; decode(schema, s, 1, last) end
              return last.units[4].y
            end
            """);
        luaDecodeAll = lua.GetFunction("DecodeAll")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        luaDecodeAll.Dispose();
        lua.Dispose();
    }

    [Benchmark(Baseline = true)]
    public double Lua() => luaDecodeAll.Invoke<byte[], int, double>(Payload, Messages);

    [Benchmark]
    public int Host()
    {
        for (int i = 0; i < Messages; i++)
        {
            using var target = lua.NewTable();
            NetworkManager.DecodeData(schema, new ByteBuffer(Payload), target, tables);
            foreach (var t in tables) t.Dispose();
            tables.Clear();
        }
        return Messages;
    }
}
