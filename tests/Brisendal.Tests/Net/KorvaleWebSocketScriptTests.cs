/*
 * Checks that a Lua script can open a web socket, receive its callbacks and reply from inside one.
 * The constructor writes the scripts before starting the host. The test then steps frames on its
 * own thread while a task waits for the server to receive the reply.
 */
using Engine;
using LuaBinding.Handles;

namespace Brisendal.Tests.Net;

[Collection(NetworkCollection.Name)]
public sealed class KorvaleWebSocketScriptTests : IDisposable
{
    readonly HostFixture host = new();
    readonly LoopbackWebSocketServer server = new();

    public KorvaleWebSocketScriptTests()
    {
        host.WriteScript("Main", "function Main() end");
        host.WriteScript("Logic/Game", "Game = {} function Game.OnInitOK() end");
        host.WriteScript("Logic/Network", "Network = {}");
        host.Start();
    }

    public void Dispose()
    {
        server.Dispose();
        host.Dispose();
    }

    [Fact]
    public void A_script_opens_a_socket_and_answers_its_messages()
    {
        var lua = host.Lua.lua!;
        lua["socketHost"] = new GameObject("ws");
        // With two dollar signs only double braces interpolate, so the single braces of the Lua
        // table stay literal.
        lua.DoString($$"""
            got = {}
            local W = Brisendal.KorvaleWebSocket
            ws = Brisendal.KorvaleBehaviour.AddWebSocketConnect(socketHost, '{{server.Url}}')
            ws.onOpen = W.EventCallback(function() got[#got + 1] = 'open' end)
            ws.messageReceive = W.MessageCallback(function(m) got[#got + 1] = m; ws:sendMessage('echo ' .. m) end)
            """);
        host.Step();
        server.Accept();
        server.SendText("ping");
        Assert.Equal("echo ping", WhileStepping(server.ReceiveText));
        // Also proves the order: onOpen ran before the first message, and neither callback ran
        // twice.
        Assert.Equal(["open", "ping"], ((LuaTable)lua["got"]!).ToArray<string>());
    }

    // Runs a blocking wait for the server while the frames that deliver and answer the message go on.
    T WhileStepping<T>(Func<T> wait)
    {
        var waiting = Task.Run(wait);
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!waiting.IsCompleted && DateTime.UtcNow < until) host.Step();
        // Returns the text, or rethrows the wait's own exception without an AggregateException
        // around it.
        return waiting.GetAwaiter().GetResult();
    }
}
