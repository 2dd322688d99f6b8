/*
 * Tests the manager that passes script calls to native handlers and brings text replies back to
 * script functions. A call with a callback takes the next id and stores the function under it in
 * the static callBackDict; a reply starting with that id removes the function and runs it. Most
 * tests feed replies straight to onCallBackMessage, while the last two let a handler's queued
 * reply travel through an engine step. The registry and the dictionary are static, so the
 * constructor resets them and Dispose puts the registry back.
 */
using Engine;
using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal.Tests.Bridge;

public sealed class LuaCallJavaObjManagerTests : IDisposable
{
    private readonly EngineRuntime _engine = new();
    private readonly EngineLogRecorder _log = new();
    private readonly LuaState _lua = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the registry that was in
    /// place before the test replaced it.
    /// </summary>
    private readonly NativeHandlerRegistry _originalNative = LuaCallJavaObjManager.Native;
    private readonly List<(string Class, string Function, string Message)> _sent = [];
    private readonly LuaCallJavaObjManager _manager;

    public LuaCallJavaObjManagerTests()
    {
        LuaCallJavaObjManager.ResetForTests();
        var native = DesktopNativeHandlers.Create();
        // This handler rebuilds the wire message from the parsed request and never replies, so its
        // callbacks wait until a test sends the reply itself.
        native.Register("Test", "record", r => _sent.Add((r.ClassName, r.FunctionName, NativeWire.Compose(r.CallbackId, r.Payload))));
        LuaCallJavaObjManager.Native = native;
        // Queued replies find their target by this object name; renaming the object makes them get
        // dropped, as the last test shows.
        _manager = new GameObject("GameManager").AddComponent<LuaCallJavaObjManager>();
        _lua.DoString("got = {}");
    }

    public void Dispose()
    {
        LuaCallJavaObjManager.Native = _originalNative;
        LuaCallJavaObjManager.ResetForTests();
        _lua.Dispose();
        _log.Dispose();
        _engine.Dispose();
    }

    /// <summary>A script function that appends "tag:payload" to the global list got.</summary>
    private LuaFunction Recorder(string tag) =>
        (LuaFunction)_lua.DoString($"return function(s) got[#got + 1] = '{tag}:' .. s end")[0]!;

    /// <summary>
    /// The order of the entries is the order in which the callbacks ran.
    /// </summary>
    private string[] Got() => _lua.GetTable("got")!.ToArray<string>();

    [Fact]
    public void Ids_start_at_2_and_a_call_without_callback_sends_id_0()
    {
        _manager.CallJava("Test", "record", "hello", Recorder("a"));
        _manager.CallJava("Test", "record", "again", Recorder("b"));
        _manager.CallJava("Test", "record", "plain", null);

        Assert.Equal(
            [("Test", "record", "2-+-hello"), ("Test", "record", "3-+-again"), ("Test", "record", "0-+-plain")], _sent);
        // The call without a callback leaves no entry. The keys are sorted because a dictionary
        // promises no order.
        Assert.Equal([2, 3], LuaCallJavaObjManager.callBackDict.Keys.Order());
        Assert.Equal("className  :Test : record", _log.Of(LogType.Log)[0]);
    }

    [Fact]
    public void A_reply_runs_its_callback_once()
    {
        _manager.CallJava("Test", "record", "", Recorder("a"));
        _manager.CallJava("Test", "record", "", Recorder("b"));

        _manager.onCallBackMessage("3-+-ok");
        // The first reply already removed id 3, so the same text now matches nothing.
        _manager.onCallBackMessage("3-+-ok");

        Assert.Equal(["b:ok"], Got());
        Assert.Equal([2], LuaCallJavaObjManager.callBackDict.Keys);
    }

    [Theory]
    [InlineData("3-+-a3-+-b", "ab")]   // every copy of the id marker goes
    [InlineData("3", "3")]             // no separator: the whole text is the id, and stays as the text
    [InlineData("3-+-", "")]
    [InlineData("3-+-x-+-y", "x-+-y")] // other separators stay
    public void The_payload_is_the_reply_without_its_id_markers(string reply, string payload)
    {
        // Two calls are made so that id 3 exists and belongs to tag b. For "3-+-a3-+-b" both
        // copies of "3-+-" are cut out, which leaves "ab"; in "3-+-x-+-y" the second separator has
        // no id before it and survives.
        _manager.CallJava("Test", "record", "", Recorder("a"));
        _manager.CallJava("Test", "record", "", Recorder("b"));

        _manager.onCallBackMessage(reply);

        Assert.Equal(["b:" + payload], Got());
    }

    [Theory]
    [InlineData("0-+-nobody")]
    [InlineData("9-+-unknown id")]
    public void Replies_for_no_waiting_callback_are_ignored(string reply)
    {
        _manager.CallJava("Test", "record", "", Recorder("a"));

        _manager.onCallBackMessage(reply);

        Assert.Empty(Got());
        // Callback 2 must still be waiting: an unmatched reply may not use up another entry.
        Assert.Single(LuaCallJavaObjManager.callBackDict);
    }

    [Theory]
    [InlineData("x-+-2")]
    [InlineData("")]
    [InlineData("99999999999-+-too big")]
    public void A_reply_without_a_numeric_id_fails_and_runs_nothing(string reply)
    {
        _manager.CallJava("Test", "record", "", Recorder("a"));

        // The third case has digits only but exceeds the int range; it must give the same
        // FormatException as text that is not a number.
        var error = Assert.Throws<FormatException>(() => _manager.onCallBackMessage(reply));

        Assert.Contains("does not start with a callback id", error.Message);
        Assert.Empty(Got());
    }

    [Fact]
    public void After_clearing_earlier_ids_are_ignored_and_new_ids_go_on()
    {
        _manager.CallJava("Test", "record", "", Recorder("a"));
        // Clearing empties the dictionary but does not restart the numbering. If it did, the next
        // call would get id 2 again and a late reply to the first call could run the wrong
        // function.
        _manager.clearAllFuction();
        _manager.onCallBackMessage("2-+-late");
        _manager.CallJava("Test", "record", "", Recorder("b"));

        Assert.Empty(Got());
        Assert.Equal("3-+-", _sent[^1].Message);
    }

    [Fact]
    public void A_failed_native_call_keeps_its_callback_for_a_later_reply()
    {
        // The callback is stored before the native call is made, so the exception leaves id 2
        // waiting and the later reply still finds it.
        var error = Assert.Throws<NativeCallException>(() => _manager.CallJava("Missing", "f", "p", Recorder("a")));
        Assert.Contains("native class \"Missing\" does not exist", error.Message);

        _manager.onCallBackMessage("2-+-still");

        Assert.Equal(["a:still"], Got());
    }

    [Fact]
    public void CallObjc_issues_an_id_and_keeps_the_callback_without_calling_anything()
    {
        // This call takes id 2 and stores its callback, yet only the following CallJava shows up
        // in the sent messages.
        _manager.CallObjc("Test", "record", "p", Recorder("a"));
        _manager.CallJava("Test", "record", "q", null);

        Assert.Equal([("Test", "record", "0-+-q")], _sent);
        Assert.Equal([2], LuaCallJavaObjManager.callBackDict.Keys);
    }

    [Fact]
    public void A_handler_reply_reaches_the_script_through_GameManager_on_the_next_frame()
    {
        _engine.Clipboard.Text = "pasted";
        _manager.CallJava("Clipboard", "paste", "", Recorder("a"));
        // The handler has answered by now, but its reply sits in the queue until the engine steps.
        Assert.Empty(Got());

        _engine.Step(1 / 60f);

        Assert.Equal(["a:pasted"], Got());
    }

    [Fact]
    public void Without_a_GameManager_object_a_reply_is_dropped_with_an_error_that_keeps_its_text_private()
    {
        _engine.Clipboard.Text = "secret";
        _manager.CallJava("Clipboard", "paste", "", Recorder("a"));
        // The reply is already queued under id 2; the rename only takes away the object it would
        // be delivered to.
        _manager.gameObject.name = "Renamed";

        _engine.Step(1 / 60f);

        Assert.Empty(Got());
        string error = Assert.Single(_log.Of(LogType.Error));
        Assert.Contains("native reply for callback 2", error);
        // Clipboard text must not end up in the log, so the error names the callback id and not
        // the payload.
        Assert.DoesNotContain("secret", error);
    }
}
