/*
 * Runs Lua scripts that use the C# components under their script names and collect what happens in
 * the global table got, which Got reads back as strings. The constructor starts a game first, and
 * the scripts run in its Lua state. One test talks to a loopback WebSocket server while frames are
 * stepped; the other has the script drive the search.
 */
using LuaBinding.Handles;

namespace Brisendal.Tests.NetWeb;

/// <summary>The WebSocket component and the server search as game scripts use them, by the names scripts know.</summary>
public sealed class WebSocketScriptTests : IDisposable
{
    private readonly HostFixture host = new();

    public WebSocketScriptTests()
    {
        host.WriteGame();
        host.Start();
    }

    public void Dispose() => host.Dispose();

    private object?[] Run(string script) => host.Lua.lua!.DoString(script);

    private string[] Got() => ((LuaTable)Run("return got")[0]!).ToArray<string>();

    [Fact]
    public void A_script_opens_a_socket_sends_on_open_and_receives_the_answer_in_messageReceive()
    {
        using var server = new LoopbackWebSocketServer(async (ws, srv) =>
        {
            var buffer = new byte[256];
            var r = await ws.ReceiveAsync(buffer, srv.Stopping);
            await LoopbackWebSocketServer.SendText(ws, "echo:" + System.Text.Encoding.UTF8.GetString(buffer, 0, r.Count));
            // Reads on until the client closes, so that the close is answered and recorded in
            // Endings.
            await srv.ReceiveText(ws);
        });
        // With two dollar signs only doubled braces are filled in, so Lua's own {} stays as
        // written. got and socket are globals because later Run calls use them.
        Run($$"""
            got = {}
            local go = GameObject.New("lobby")
            socket = Brisendal.KorvaleBehaviour.AddWebSocketConnect(go, "{{server.Url}}")
            socket.onOpen = Brisendal.KorvaleWebSocket.onEvent(function()
                got[#got + 1] = "open"
                socket:sendMessage("hi")
            end)
            socket.messageReceive = function(text) got[#got + 1] = text end
            """);

        Waits.StepUntil(host.Runtime, () => Got().Length == 2, "the answer reached messageReceive");

        Assert.Equal(["open", "echo:hi"], Got());
        Assert.Equal(server.Url, Run("return socket.ServerAdress")[0]);
        Run("socket:close()");
        Assert.True(server.Endings.TryTake(out string? ending, TimeSpan.FromSeconds(10)));
        Assert.Equal("close", ending);
    }

    [Fact]
    public void A_script_search_gets_index_and_time_through_its_callback_type()
    {
        // An empty address list is reported in the first Update, which the script calls itself, so
        // the check needs no frame before it.
        Run("""
            got = {}
            search = GameObject.New("search"):AddComponent("KorvalePingSearch")
            search.pingResult = Brisendal.KorvalePingSearch.PingResult(function(index, ms)
                got[#got + 1] = index .. " " .. ms
            end)
            search:StartPing({}, 2, 3)
            search:Update()
            """);
        Assert.Equal(["0 -1"], Got());
        host.Step(); // the engine's own Update in the frame that removes it reports nothing more
        Assert.Equal(["0 -1"], Got());
    }
}
