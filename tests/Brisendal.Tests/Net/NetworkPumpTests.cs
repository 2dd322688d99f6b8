using LuaBinding;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class NetworkPumpTests : IDisposable
{
    readonly LuaState lua = new();
    readonly NetworkManager manager = new();
    readonly LogCapture log = new();

    public NetworkPumpTests()
    {
        manager.lua = lua;
        NetworkManager.sEvents.Clear();
        // The script module records each call as one line.
        lua.DoString("""
            calls = {}
            Network = {}
            function Network.OnSocket(code, payload)
              local text = tostring(code)
              if type(payload) == 'table' then
                text = text .. ' type ' .. payload.dataType
                for k, v in pairs(payload.data) do text = text .. ' ' .. tostring(k) .. '=' .. tostring(v) end
              elseif payload ~= nil then
                last = payload
                text = text .. ' buffer'
              end
              calls[#calls + 1] = text
            end
            """);
    }

    public void Dispose()
    {
        NetworkManager.handlerWay = 1;
        NetworkManager.dataDesArray = [];
        NetworkManager.sEvents.Clear();
        manager.Close();
        log.Dispose();
        foreach (var t in manager.tableList) t.Dispose();
        lua.Dispose();
    }

    string[] Calls() => ((LuaBinding.Handles.LuaTable)lua["calls"]!).ToArray<string>();

    [Fact]
    public void Raw_mode_passes_the_message_buffer_at_its_start_and_codes_alone()
    {
        NetworkManager.AddEvent(Protocal.Connect, new ByteBuffer());
        NetworkManager.onMessage(new ByteBuffer(Hex("02 0A")));
        manager.Pump();
        Assert.Equal(["101", "104 buffer"], Calls());
        Assert.Equal(2, ((ByteBuffer)lua["last"]!).ReadByte());
        Assert.Contains("Socket event 101", log.Lines);
    }

    [Fact]
    public void Decoded_mode_passes_an_envelope_with_the_type_and_the_decoded_fields()
    {
        NetworkManager.handlerWay = 0;
        NetworkManager.setDataDes(["""[{"name":"number","pname":"id"},{"name":"string","pname":"nick"}]""", "[]"]);
        NetworkManager.onMessage(new ByteBuffer(Hex("01 00 07 00 02 61 62")));
        NetworkManager.onMessage(new ByteBuffer(Hex("03 00")));       // no schema 3
        NetworkManager.onMessage(new ByteBuffer(Hex("01 00")));       // shorter than schema 1
        NetworkManager.onMessage(new ByteBuffer(Hex("02")));
        manager.Pump();
        Assert.Equal(["104 type 1 id=7 nick=ab", "104 type 2"], Calls().Select(c => c.Replace(" nick=ab id=7", " id=7 nick=ab")));
        Assert.Contains("on Net Messaage data error  type is 3", log.Errors);
        Assert.Contains("1,0,", log.Errors);                            // the bytes of the failed message
        Assert.Equal(2 + 2 + 2, manager.tableList.Count);               // two per delivered or failed message
        manager.Pump();
        Assert.Empty(manager.tableList);                                // released by the next decoded pump
    }

    [Fact]
    public void A_failing_script_call_in_raw_mode_leaves_the_rest_for_the_next_pump()
    {
        lua.DoString("function Network.OnSocket(code) if code == 100 then error('boom') end calls[#calls + 1] = tostring(code) end");
        NetworkManager.AddEvent(Protocal.ConnectFail, null);
        NetworkManager.AddEvent(Protocal.Connect, null);
        Assert.Throws<LuaException>(() => manager.Pump());
        manager.Pump();
        Assert.Equal(["101"], Calls());
    }

    [Fact]
    public void A_script_receives_a_decoded_table_from_a_loopback_server()
    {
        using var server = new LoopbackTcpServer();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = server.Port;
        NetworkManager.setNetWay("tcp");
        NetworkManager.handlerWay = 0;
        NetworkManager.setDataDes(["""{"list":{"name":"array","pname":"list","data":{"name":"number","pname":"v"}},"ok":{"name":"boolean","pname":"ok"}}"""]);
        lua.DoString("""
            function Network.OnSocket(code, msg)
              if code == 104 then calls[#calls + 1] = msg.dataType .. ':' .. #msg.data.list .. ':' .. msg.data.list[2].v .. ':' .. tostring(msg.data.ok)
              else calls[#calls + 1] = tostring(code) end
            end
            """);
        manager.SendConnect();
        server.Accept();
        server.Send(Hex("00 00 00 08 01 00 02 00 05 FF FE 01"));
        var until = DateTime.UtcNow.AddSeconds(10);
        while (Calls().Length < 2 && DateTime.UtcNow < until) manager.Pump(); // one pump per frame
        Assert.Equal(["101", "1:2:-2:true"], Calls());
        manager.Close(); // before the server goes, so its end cannot reach the next test as 103
    }
}
