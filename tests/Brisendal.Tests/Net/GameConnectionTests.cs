using System.Text;
using LuaBinding.Handles;
using static Brisendal.Tests.Net.ByteBufferTests;

namespace Brisendal.Tests.Net;

/// <summary>
/// A started game's scripts talking to a real peer over TCP and KCP: the game's own <c>Network.OnSocket</c> keeps
/// every buffer it is handed, and reads them only at the end.
/// </summary>
[Collection(NetworkCollection.Name)]
public sealed class GameConnectionTests : IDisposable
{
    readonly HostFixture host = new();
    bool overKcp;

    public GameConnectionTests()
    {
        host.WriteScript("Logic/Network", """
            Network = { kept = {}, events = {} }
            function Network.Start() end
            function Network.OnSocket(code, buffer)
              Network.events[#Network.events + 1] = code
              if code == 104 then Network.kept[#Network.kept + 1] = buffer end
            end
            function Network.Seen(code)
              for _, c in ipairs(Network.events) do if c == code then return true end end
              return false
            end
            function Network.Kept()
              local out = {}
              for i, b in ipairs(Network.kept) do
                local hex = {}
                for c in b:getAllBytes():gmatch('.') do hex[#hex + 1] = string.format('%02X', c:byte()) end
                out[i] = table.concat(hex, ' ')
              end
              return out
            end
            """);
        host.WriteScript("Main", "function Main() end");
        host.WriteScript("Logic/Game", "");
        host.Start();
        NetworkManager.sEvents.Clear();
    }

    public void Dispose()
    {
        LuaHelper.GetNetManager()?.Close();
        // A closed KCP connection still reports 102 from its receive thread: take it here, not in the next test.
        if (overKcp) host.StepUntil(() => Seen(Protocal.Exception), "the closed KCP connection's report");
        NetworkManager.setNetWay("tcp");
        NetworkManager.sEvents.Clear();
        host.Dispose();
    }

    bool Seen(int code) => (bool)host.Lua.lua!.Call("Network.Seen", code)[0]!;

    int KeptCount => (int)(double)host.Run("return #Network.kept")[0]!;

    void Connect(string way, int port)
    {
        overKcp = way == "kcp";
        host.Run($"""
            Brisendal.NetworkManager.setNetWay('{way}')
            Brisendal.AppConst.SocketAddress = '127.0.0.1'
            Brisendal.AppConst.SocketPort = {port}
            Brisendal.LuaHelper.GetNetManager():SendConnect()
            """);
    }

    public static TheoryData<string> Ways => ["tcp", "kcp"];

    [Theory]
    [MemberData(nameof(Ways))]
    public void Messages_around_a_malformed_frame_stay_whole(string way)
    {
        using var tcp = new LoopbackTcpServer();
        using var kcp = new KcpTestPeer();
        var send = Open(way, tcp, kcp);

        send(Hex("00 00 00 03 0B 4B 50 FF FF FF FF 01 02")); // a message, then a negative length
        host.StepUntil(() => KeptCount == 1, "the first message");
        send(Hex("00 00 00 03 0D 00 00"));
        host.StepUntil(() => KeptCount == 2, "the message after the malformed frame");

        Assert.Equal(["0B 4B 50", "0D 00 00"], ((LuaTable)host.Lua.lua!.Call("Network.Kept")[0]!).ToArray<string>());
        Assert.Contains(host.Lines, l => l.Contains("negative payload length -1"));
    }

    [Theory]
    [MemberData(nameof(Ways))]
    public void Frames_in_awkward_splits_arrive_whole_and_kept_buffers_outlive_later_traffic(string way)
    {
        using var tcp = new LoopbackTcpServer();
        using var kcp = new KcpTestPeer();
        var send = Open(way, tcp, kcp);
        var random = new Random(5);
        var sent = new List<byte[]>();

        // The pauses give the connection a chance to read the pieces one by one; the result must be the same if
        // the pieces arrive together.
        foreach (byte b in Frame(Payload(5))) // one byte at a time
        {
            send([b]);
            Thread.Sleep(2);
        }
        var split = Frame(Payload(3));
        send(split[..2]); // the length prefix split in two
        Thread.Sleep(20);
        send(split[2..]);
        send(Enumerable.Range(0, 300).SelectMany(_ => Frame(Payload(random.Next(1, 8)))).ToArray()); // tiny frames, one segment
        send(Frame(Payload(70_000))); // longer than a receive block
        host.StepUntil(() => KeptCount == sent.Count, "the frames sent in pieces");

        // Enough later traffic to fill the connection's receive blocks and write them again several times over,
        // while the script still holds the buffers of the first frames.
        for (int i = 0; i < 24; i++) send(Frame(Payload(20_000)));
        host.StepUntil(() => KeptCount == sent.Count, "the later traffic");

        Assert.Equal(sent.Select(p => string.Join(' ', p.Select(b => b.ToString("X2")))),
            ((LuaTable)host.Lua.lua!.Call("Network.Kept")[0]!).ToArray<string>());

        byte[] Payload(int size)
        {
            var payload = new byte[size];
            random.NextBytes(payload);
            payload[0] = (byte)random.Next(1, 256); // type 0 would be dropped
            sent.Add(payload);
            return payload;
        }
    }

    static byte[] Frame(byte[] payload) =>
        [(byte)(payload.Length >> 24), (byte)(payload.Length >> 16), (byte)(payload.Length >> 8), (byte)payload.Length, .. payload];

    // Connects the game over `way` to the peer of that kind and returns how the peer sends.
    Action<byte[]> Open(string way, LoopbackTcpServer tcp, KcpTestPeer kcp)
    {
        if (way == "tcp")
        {
            Connect(way, tcp.Port);
            tcp.Accept().NoDelay = true;
            return tcp.Send;
        }
        Connect(way, kcp.Endpoint.Port);
        host.Run("Brisendal.LuaHelper.GetNetManager():SendMessageStr('hello')"); // the peer learns where to answer
        Assert.True(kcp.Received.TryTake(out _, TimeSpan.FromSeconds(10)), "the peer heard nothing");
        return kcp.Send;
    }

    [Fact]
    public void A_text_over_the_KCP_limit_is_logged_and_one_at_the_limit_arrives_whole()
    {
        using var peer = new KcpTestPeer();
        Connect("kcp", peer.Endpoint.Port);

        host.Run("""
            local NM, manager = Brisendal.NetworkManager, Brisendal.LuaHelper.GetNetManager()
            manager:SendMessageStr(string.rep('x', NM.MaxKcpMessageLength + 1))
            manager:SendMessageStr(string.rep('y', NM.MaxKcpMessageLength))
            """);

        Assert.True(peer.Received.TryTake(out var message, TimeSpan.FromSeconds(10)), "nothing arrived");
        Assert.Equal(Kcp.MaxMessageLength, message.Length);
        Assert.EndsWith("y_korvale_", Encoding.UTF8.GetString(message));
        Assert.Contains($"KcpClient WriteMessageNew: a message of {Kcp.MaxMessageLength + 1} bytes was dropped: one KCP message carries at most {Kcp.MaxMessageLength} bytes", string.Join("\n", host.Lines));
    }
}
