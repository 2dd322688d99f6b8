/*
 * Drives the bridge from Lua inside a started game, so that argument conversion, error passing and
 * reply delivery are covered together. The constructor installs a registry with a recording "Sdk"
 * handler, writes a main script that defines the list got and the callback maker rec, starts the
 * host and stores the manager in the global bridge. The tests then run script chunks and compare
 * what reached the handler with what the callbacks appended to got.
 */
using LuaBinding;

namespace Brisendal.Tests.Bridge;

/// <summary>The native bridge as game scripts use it, in a started host.</summary>
public sealed class NativeBridgeScriptTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly NativeHandlerRegistry _originalNative = LuaCallJavaObjManager.Native;
    private readonly List<string> _sent = [];

    public NativeBridgeScriptTests()
    {
        LuaCallJavaObjManager.ResetForTests();
        var native = DesktopNativeHandlers.Create();
        // The handler only records, so replies to "Sdk" calls come from the scripts themselves
        // through onCallBackMessage.
        native.Register("Sdk", "login", r => _sent.Add(NativeWire.Compose(r.CallbackId, r.Payload)));
        LuaCallJavaObjManager.Native = native;
        _host.WriteGame("""
            function Main()
                got = {}
                function rec(tag) return function(text) got[#got + 1] = tag .. ":" .. text end end
            end
            """);
        _host.Start();
        // The bridge is added after the boot component, whose creation step runs Main: scripts fetch it later.
        Run("bridge = Brisendal.LuaHelper.GetLuaCallManager()");
    }

    public void Dispose()
    {
        // The static registry and callbacks are put back by hand, because the host fixture does
        // not restore them.
        LuaCallJavaObjManager.Native = _originalNative;
        LuaCallJavaObjManager.ResetForTests();
        _host.Dispose();
    }

    /// <summary>
    /// Chunks share one script state, so globals such as bridge and got last from one call to the
    /// next.
    /// </summary>
    private object?[] Run(string script) => _host.Lua.lua!.DoString(script);

    private string[] Got() => ((LuaBinding.Handles.LuaTable)Run("return got")[0]!).ToArray<string>();

    [Fact]
    public void Two_calls_use_ids_2_and_3_and_the_reply_reaches_the_second_without_its_markers()
    {
        // The calls get ids 2, 3 and, for nil, 0. The reply for 3 loses both of its "3-+-" markers
        // and runs b with "ab"; the repeat finds no callback left.
        Run("""
            bridge:CallJava("Sdk", "login", "first", rec("a"))
            bridge:CallJava("Sdk", "login", "second", rec("b"))
            bridge:CallJava("Sdk", "login", "plain", nil)
            bridge:onCallBackMessage("3-+-a3-+-b")
            bridge:onCallBackMessage("3-+-again")
            """);

        Assert.Equal(["2-+-first", "3-+-second", "0-+-plain"], _sent);
        Assert.Equal(["b:ab"], Got());
    }

    [Fact]
    public void An_unknown_native_function_is_a_script_error_and_its_callback_waits()
    {
        // The registry's NativeCallException crosses the script call and arrives as a LuaException
        // that still contains its message.
        var error = Assert.Throws<LuaException>(() => Run("""bridge:CallJava("Sdk", "logout", "", rec("a"))"""));
        Assert.Contains("native class \"Sdk\" has no function \"logout\"; its functions: login.", error.Message);

        // The callback was stored before the call failed, so a reply to id 2 still runs it.
        Run("""bridge:onCallBackMessage("2-+-late")""");
        Assert.Equal(["a:late"], Got());
    }

    [Fact]
    public void A_desktop_handler_answers_through_GameManager_on_the_next_frame()
    {
        // Copy takes effect at once, so paste in the same chunk reads "room 7". Copy passes nil
        // and therefore id 0, which queues no reply; only paste answers.
        Run("""
            bridge:CallJava("Clipboard", "copy", "room 7", nil)
            bridge:CallJava("Clipboard", "paste", "", rec("paste"))
            """);
        Assert.Empty(Got());

        _host.Step();

        Assert.Equal(["paste:room 7"], Got());
    }

    [Fact]
    public void Cleared_callbacks_never_run_and_the_waiting_ones_are_visible()
    {
        Run("""
            bridge:CallObjc("Ios", "anything", "", rec("a"))
            bridge:CallJava("Sdk", "login", "", rec("b"))
            """);
        // Scripts see the dictionary as a userdata object, not as a table copy, and reach the same
        // one through the instance and through the class.
        Assert.Equal(true, Run("return type(bridge.callBackDict) == 'userdata' and bridge.callBackDict == Brisendal.LuaCallJavaObjManager.callBackDict")[0]);
        Assert.Equal([2, 3], LuaCallJavaObjManager.callBackDict.Keys.Order());

        Run("""
            bridge:clearAllFuction()
            bridge:onCallBackMessage("2-+-x")
            bridge:onCallBackMessage("3-+-y")
            """);

        Assert.Empty(Got());
        // CallObjc used up id 2 without sending, so the single recorded message carries id 3.
        Assert.Equal(["3-+-"], _sent);
    }
}
