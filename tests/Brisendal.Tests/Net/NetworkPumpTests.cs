/*
 * Runs the network pump inside a started host and records what reaches the script. The constructor
 * writes small Lua modules, starts the host and clears the queue; tests then queue events, let a
 * frame or a direct Pump drain them, and compare the Lua table calls. With handlerWay 0 the pump
 * decodes message bytes by the schemas given to setDataDes and passes a table; with 1 it passes
 * the buffer itself. Mode, schemas and queue are static and would outlive the host, so Dispose
 * resets them.
 */
using LuaBinding;
using LuaBinding.Handles;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

/// <summary>The pump on the running host: events reach the game's own <c>Network.OnSocket</c> once per frame.</summary>
[Collection(NetworkCollection.Name)]
public sealed class NetworkPumpTests : IDisposable
{
    readonly HostFixture host = new();
    readonly LogCapture log = new();

    public NetworkPumpTests()
    {
        // The modules have to be in place before Start, which leads to the call of Network.Start;
        // that call is why the expected lists begin with "start".
        host.WriteScript("Main", "function Main() end");
        host.WriteScript("Logic/Game", "Game = {} function Game.OnInitOK() end");
        // The script module records each call as one line; a message buffer is read through its bound methods.
        host.WriteScript("Logic/Network", """
            calls = {}
            Network = {}
            function Network.Start() calls[#calls + 1] = 'start' end
            function Network.OnSocket(code, payload)
              local text = tostring(code)
              if type(payload) == 'table' then
                text = text .. ' type ' .. payload.dataType
                local keys = {}
                for k in pairs(payload.data) do keys[#keys + 1] = k end
                table.sort(keys)
                for _, k in ipairs(keys) do text = text .. ' ' .. k .. '=' .. tostring(payload.data[k]) end
              elseif payload ~= nil then
                text = text .. ' buffer ' .. payload:ReadByte() .. ' ' .. payload:ReadByte()
              end
              calls[#calls + 1] = text
            end
            """);
        host.Start();
        // Drops whatever was queued during start-up, so that a test's first pump sees the test's
        // own events.
        NetworkManager.sEvents.Clear();
    }

    public void Dispose()
    {
        // The manager is closed while the host still lives; the queue is cleared after that, so an
        // event from the closing goes too.
        LuaHelper.GetNetManager()?.Close();
        NetworkManager.handlerWay = 1;
        NetworkManager.dataDesArray = [];
        NetworkManager.sEvents.Clear();
        log.Dispose();
        host.Dispose();
    }

    LuaState Lua => host.Lua.lua!;

    /// <summary>
    /// Reads the Lua global afresh at each call, which lets a test poll it while frames run.
    /// </summary>
    string[] Calls() => ((LuaTable)Lua["calls"]!).ToArray<string>();

    [Fact]
    public void Start_is_forwarded_and_raw_mode_passes_the_buffer_at_its_start_and_codes_alone()
    {
        Assert.Equal(["start"], Calls());
        // The 101 carries an empty buffer, yet the script gets the code alone. The message queued
        // by onMessage reaches the script as 104 with its buffer, read from the first byte: 02 0A
        // gives 2 and 10.
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        NetworkManager.onMessage(new ByteBuffer(Hex("02 0A")));
        host.Step();
        Assert.Equal(["start", "101", "104 buffer 2 10"], Calls());
        Assert.Contains("Socket event 101", log.Lines);
    }

    [Fact]
    public void Decoded_mode_passes_an_envelope_and_skips_messages_that_do_not_decode()
    {
        // Schemas are JSON texts found by message type, counted from 1: type 1 has a number and a
        // string, type 2 has no fields.
        Lua.DoString("""
            Brisendal.NetworkManager.handlerWay = 0
            Brisendal.NetworkManager.setDataDes({ '[{"name":"number","pname":"id"},{"name":"string","pname":"nick"}]', '[]' })
            """);
        // Type byte 1, the number as two big-endian bytes (00 07 would be 7, so here 07 00 is not
        // it: the bytes after the type are 00 07), then the string length 00 02 and the bytes of
        // "ab".
        NetworkManager.onMessage(new ByteBuffer(Hex("01 00 07 00 02 61 62")));
        NetworkManager.onMessage(new ByteBuffer(Hex("03 00")));       // no schema 3
        NetworkManager.onMessage(new ByteBuffer(Hex("01 00")));       // shorter than schema 1
        NetworkManager.onMessage(new ByteBuffer(Hex("00")));          // type 0
        NetworkManager.onMessage(new ByteBuffer(Hex("02")));
        host.Step();
        // Messages that do not decode call nothing and do not hold up the type 2 behind them, all
        // within one frame.
        Assert.Equal(["start", "104 type 1 id=7 nick=ab", "104 type 2"], Calls());
        Assert.Equal(2.0, Lua.DoString("return #Brisendal.NetworkManager.dataDesArray")[0]);
        Assert.Contains("on Net Messaage data error  type is 3", log.Errors);
        Assert.Contains("1,0,", log.Errors);                            // the bytes of the failed message
        Assert.Contains("0,", log.Errors);
        var manager = LuaHelper.GetNetManager()!;
        // Two messages reached the script, yet six tables are listed, so the count is not simply
        // two for each delivered message.
        Assert.Equal(2 + 2 + 2, manager.tableList.Count);               // envelope and data of each decoded message
        host.Step();
        Assert.Empty(manager.tableList);                                // released by the next decoded pump
    }

    [Fact]
    public void An_array_with_an_empty_key_becomes_the_envelopes_data()
    {
        // The empty pname makes the array's elements msg.data itself. The number read before it is
        // consumed from the bytes but not kept, so msg.data.n is nil.
        Lua.DoString("""
            Brisendal.NetworkManager.handlerWay = 0
            Brisendal.NetworkManager.setDataDes({ '[{"name":"number","pname":"n"},{"name":"array","pname":"","data":{"name":"number","pname":"v"}}]' })
            function Network.OnSocket(code, msg)
              calls[#calls + 1] = code .. ' ' .. msg.dataType .. ' ' .. #msg.data .. ' ' .. msg.data[2].v .. ' ' .. tostring(msg.data.n)
            end
            """);
        // Type 1, n = 9, an array count of 2, then the elements 4 and 5; hence a length of 2 and
        // msg.data[2].v of 5.
        NetworkManager.onMessage(new ByteBuffer(Hex("01 00 09 00 02 00 04 00 05")));
        host.Step();
        Assert.Equal(["start", "104 1 2 5 nil"], Calls());
    }

    [Fact]
    public void Decoded_tables_are_listed_in_the_order_made_and_let_go_by_the_next_pump()
    {
        // The weak table seen does not keep the envelopes alive, while kept holds the first one
        // strongly. After a full collection, Alive therefore tells whether the second envelope is
        // still held from the C# side.
        Lua.DoString("""
            local N = Brisendal.NetworkManager
            N.handlerWay = 0
            N.setDataDes({ '{"name":"array","pname":"a","data":{"name":"number","pname":"v"}}' })
            seen = setmetatable({}, { __mode = 'v' })
            function Network.OnSocket(code, msg)
              seen[#seen + 1] = msg
              if #seen == 1 then kept = msg end
            end
            function Alive() collectgarbage() collectgarbage() return seen[1] ~= nil, seen[2] ~= nil end
            """);
        NetworkManager.onMessage(new ByteBuffer(Hex("01 00 01 00 05")));
        NetworkManager.onMessage(new ByteBuffer(Hex("01 00 01 00 06")));
        host.Step();

        var list = LuaHelper.GetNetManager()!.tableList;
        Assert.Equal(2 * 4, list.Count); // per message: the envelope, its data, the array, its element
        // Indexes 4 to 7 are the second message's tables, parent before child. Disposing these
        // handles does not end the list's own hold, as the Alive check after the block shows.
        using (var envelope = list[4])
        using (var data = list[5])
        using (var array = list[6])
        using (var element = list[7])
        {
            Lua["listed"] = new object[] { envelope, data, array, element };
            Assert.Equal(true, Lua.DoString("""
                local e, d, a, x = listed[1], listed[2], listed[3], listed[4]
                return seen[2] == e and e.dataType == 1 and e.data == d and d.a == a and a[1] == x and x.v == 6
                """)[0]);
            // The global would be a strong reference to the second envelope and keep it alive past
            // the next pump, so it is cleared before the collection checks.
            Lua["listed"] = null;
        }
        Assert.Equal([true, true], Lua.Call("Alive"));                   // the list holds the second message

        host.Step();                                                     // a pump with no message lets them go
        Assert.Empty(list);
        Assert.Equal([true, false], Lua.Call("Alive"));                  // only what the script kept lives on
        Assert.Equal(5.0, Lua.DoString("return kept.data.a[1].v")[0]);
    }

    [Fact]
    public void A_failing_script_call_in_raw_mode_leaves_the_rest_for_the_next_frame()
    {
        Lua.DoString("function Network.OnSocket(code) if code == 100 then error('boom') end calls[#calls + 1] = tostring(code) end");
        NetworkManager.AddEvent(Protocal.ConnectFail, null);
        NetworkManager.AddEvent(Protocal.Connect, null);
        var manager = LuaHelper.GetNetManager()!;
        // Pump is called directly so that the script's error arrives here. The failing 100 has
        // already left the queue, so the second Pump goes on with 101 instead of repeating it.
        Assert.ThrowsAny<Exception>(() => manager.Pump());
        manager.Pump();
        Assert.Equal(["start", "101"], Calls());
    }

    /// <summary>
    /// Varies what Network.OnSocket is when a message arrives: replaced during a call, nil, a
    /// number, missing because Network is no table, or raising an error.
    /// </summary>
    public static TheoryData<string, string[], string> Handlers => new()
    {
        // the game's handler (set before two messages of types 1 and 2 arrive), the calls recorded, a log line
        // (the first message's handler replaces itself: the second message reaches the new one)
        { "function Network.OnSocket(c, m) calls[#calls + 1] = 'first ' .. m.dataType; function Network.OnSocket(c, m) calls[#calls + 1] = 'second ' .. m.dataType end end",
            ["start", "first 1", "second 2"], "" },
        { "Network.OnSocket = nil", ["start"], "CallFunction: no script function Network.OnSocket" },
        { "Network.OnSocket = 5", ["start"], "CallFunction: no script function Network.OnSocket" },
        { "Network = 7", ["start"], "CallFunction: no script function Network.OnSocket" },
        { "function Network.OnSocket(c, m) if m.dataType == 1 then error('boom') end calls[#calls + 1] = 'after ' .. m.dataType end",
            ["start", "after 2"], "boom" },
    };

    [Theory]
    [MemberData(nameof(Handlers))]
    public void Decoded_messages_reach_the_handler_the_script_has_at_each_message(string handler, string[] calls, string logged)
    {
        // Both schemas are empty lists, so a message is just its type byte. The handler's source
        // is appended and runs in the same chunk, before any message is queued.
        Lua.DoString("""
            Brisendal.NetworkManager.handlerWay = 0
            Brisendal.NetworkManager.setDataDes({ '[]', '[]' })
            """ + handler);
        NetworkManager.onMessage(new ByteBuffer(Hex("01")));
        NetworkManager.onMessage(new ByteBuffer(Hex("02")));
        host.Step();
        // Unlike raw mode, a raised error does not leave Step: it is logged and the pump goes on,
        // so "after 2" is recorded in the same frame.
        Assert.Equal(calls, Calls());
        Assert.Contains(logged, string.Join("\n", host.Lines.Concat(log.Lines)));
    }

    [Fact]
    public void A_script_in_decoded_mode_receives_a_table_from_a_loopback_server()
    {
        using var server = new LoopbackTcpServer();
        // Three dollar signs make a triple brace the interpolation, so the Lua and JSON braces
        // stay literal. The schema is an object of named fields here, read in the order written:
        // list, then ok.
        Lua.DoString($$$"""
            local N = Brisendal.NetworkManager
            N.handlerWay = 0
            N.setDataDes({ '{"list":{"name":"array","pname":"list","data":{"name":"number","pname":"v"}},"ok":{"name":"boolean","pname":"ok"}}' })
            Brisendal.AppConst.SocketAddress = '127.0.0.1'
            Brisendal.AppConst.SocketPort = {{{server.Port}}}
            function Network.OnSocket(code, msg)
              if code == 104 then calls[#calls + 1] = msg.dataType .. ':' .. #msg.data.list .. ':' .. msg.data.list[2].v .. ':' .. tostring(msg.data.ok)
              else calls[#calls + 1] = tostring(code) end
            end
            Brisendal.LuaHelper.GetNetManager():SendConnect()
            """);
        server.Accept();
        // Length 8, type 1, a list count of 2, the numbers 5 and FF FE, which is -2 as a signed
        // 16-bit value, and 01 for true; hence 1:2:-2:true.
        server.Send(Hex("00 00 00 08 01 00 02 00 05 FF FE 01"));
        // The loop ends at three records or after ten seconds; in the latter case the assert shows
        // what did arrive.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Calls().Length < 3 && DateTime.UtcNow < until) host.Step(); // one pump per frame
        Assert.Equal(["start", "101", "1:2:-2:true"], Calls());
        LuaHelper.GetNetManager()!.Close(); // before the server goes, so its end cannot reach the next test as 103
    }
}
