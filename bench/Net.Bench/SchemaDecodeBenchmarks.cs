using System.Diagnostics;
using System.Globalization;
using Bench.Shared;
using Brisendal;
using LuaBinding;
using LuaBinding.Handles;

namespace Net.Bench;

/// <summary>
/// Decoding server messages into script tables: the host's schema decoder against the same decoding written in
/// Lua over a Lua string, side by side in one process on one LuaJIT state, so both are timed with the JIT on (a
/// run where the JIT found no room for its machine code is reported and not recorded). The message: a number, a
/// string, a boolean and an array of four elements of two numbers each. The host column is the pump's own step
/// for each message, <see cref="NetworkManager.DecodeMessage"/>: the envelope and its data table made, the fields
/// decoded into it, every table listed in the pump's table list, and the list released as the next pump does,
/// after every message (a pump of one message, the dearest case); only the script call is left out. The Lua
/// column makes the same tables less the envelope (six per message) and keeps no list. A third column only makes
/// those six tables with their fields from constants: the least that any decoder giving scripts these tables can
/// cost on this state. Goal: the host 3x faster than the Lua decoder or more.
/// <para>A second pair includes the script call: the pump's whole step, the decode and its call of
/// <c>Network.OnSocket(104, envelope)</c> (<see cref="DecodedDelivery"/>), against the Lua decoder calling the same
/// handler with each table it made.</para>
/// </summary>
public static class SchemaDecodeBenchmarks
{
    const int Messages = 1000;
    const int Rounds = 41;
    static readonly TimeSpan WarmUp = TimeSpan.FromSeconds(3);
    const string Schema = """
        [{"name":"number","pname":"id"},{"name":"string","pname":"nick"},{"name":"boolean","pname":"ready"},
         {"name":"array","pname":"units","data":[{"name":"number","pname":"x"},{"name":"number","pname":"y"}]}]
        """;
    static readonly byte[] Payload =
    [
        0x00, 0x07, 0x00, 0x05, (byte)'h', (byte)'e', (byte)'l', (byte)'l', (byte)'o', 0x01,
        0x00, 0x04, 0x00, 0x01, 0x00, 0x02, 0x00, 0x03, 0x00, 0x04, 0x00, 0x05, 0x00, 0x06, 0x00, 0x07, 0x00, 0x08,
    ];

    public static IEnumerable<ResultRow> Run()
    {
        using var lua = new LuaState();
        if (!lua.JitCompiles)
        {
            Console.WriteLine("SchemaDecodeBenchmarks: LuaJIT found no room for its machine code in this process, so both sides would be interpreted; nothing recorded. Run again.");
            return [];
        }
        var schema = MessageSchema.Parse(Schema);
        var tables = new DecodedTableList();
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
            function DecodeAndCall(s, count)
              local last
              for i = 1, count do last = {}; decode(schema, s, 1, last); Network.OnSocket(104, last) end
              return last.units[4].y
            end
            Network = { OnSocket = function(code, message) end }
            """);
        using var luaDecodeAll = lua.GetFunction("DecodeAll")!;
        using var luaDecodeAndCall = lua.GetFunction("DecodeAndCall")!;
        var delivery = DecodedDelivery.For(lua, null);
        using var tablesAlone = (LuaFunction)lua.DoString("""
            return function(count)
              local last
              for i = 1, count do
                last = { id = 7, nick = 'hello', ready = true }
                local a = {}
                for k = 1, 4 do a[k] = { x = k, y = k } end
                last.units = a
              end
              return last.units[4].y
            end
            """)[0]!;

        void Host()
        {
            for (int i = 0; i < Messages; i++)
            {
                tables.Clear(); // the next pump lets go of the last one's tables
                NetworkManager.DecodeMessage(lua, 1, schema, new ByteBuffer(Payload), tables);
                tables.ReleaseCleared(); // as the pump ends
            }
        }
        void HostWithCall()
        {
            for (int i = 0; i < Messages; i++)
            {
                tables.Clear();
                delivery.Deliver(tables, NetworkManager.DecodeMessage(lua, 1, schema, new ByteBuffer(Payload), tables));
                tables.ReleaseCleared();
            }
        }
        void Lua() => luaDecodeAll.Invoke<byte[], int, double>(Payload, Messages);
        void LuaWithCall() => luaDecodeAndCall.Invoke<byte[], int, double>(Payload, Messages);
        void Alone() => tablesAlone.Invoke<int, double>(Messages);

        var sides = new (string Name, Action Run, List<double> Times)[]
        {
            ("host", Host, []), ("Lua", Lua, []), ("tables alone", Alone, []),
            ("host with the script call", HostWithCall, []), ("Lua with the script call", LuaWithCall, []),
        };
        // Warming up takes time, not rounds: the runtime compiles the host's code first quickly and only after a
        // while (and some hundred calls) in full, so a few rounds would time the host's first code against the
        // Lua side's traces.
        var warming = Stopwatch.StartNew();
        while (warming.Elapsed < WarmUp)
            foreach (var side in sides) side.Run();
        for (int round = 0; round < Rounds; round++)
        {
            foreach (var side in sides)
            {
                var clock = Stopwatch.StartNew();
                side.Run();
                side.Times.Add(clock.Elapsed.TotalMilliseconds * 1e6 / Messages);
            }
        }
        tables.Clear();
        var median = sides.ToDictionary(s => s.Name, s => s.Times.Order().ElementAt(s.Times.Count / 2));
        foreach (var side in sides) Console.WriteLine($"SchemaDecodeBenchmarks: {side.Name} {median[side.Name]:F0} ns per message (median of {Rounds} rounds of {Messages})");
        double ratio = median["host"] / median["Lua"];
        double withCall = median["host with the script call"] / median["Lua with the script call"];
        return
        [
            new ResultRow("SchemaDecodeBenchmarks.Host / Lua", PerMessage(median["host"]), PerMessage(median["Lua"]), ratio,
                $"≤ 0.33 (3× the Lua decoder; making the tables alone: {median["tables alone"] / median["Lua"]:0.00})", ratio <= 1 / 3.0),
            new ResultRow("SchemaDecodeBenchmarks.HostWithScriptCall / LuaWithScriptCall", PerMessage(median["host with the script call"]),
                PerMessage(median["Lua with the script call"]), withCall, "≤ 0.33 (as the decode alone)", withCall <= 1 / 3.0),
        ];
    }

    static string PerMessage(double nanoseconds) => nanoseconds.ToString("0", CultureInfo.InvariantCulture) + " ns/message";
}
