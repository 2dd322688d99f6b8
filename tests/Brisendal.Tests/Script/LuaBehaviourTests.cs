/*
 * Exercises the component that forwards an object's life and clicks to Lua. The game script
 * defines a Panel table whose functions print what they receive, and an OnButton handler that
 * records in clicks whether it was given the object stored in the global expected. Tests create an
 * object named Panel, step frames so its events run, and then read either the printed lines or the
 * clicks list.
 */
using Engine;
using Engine.UI;
using LuaBinding;

namespace Brisendal.Tests.Script;

public class LuaBehaviourTests : IDisposable
{
    private readonly HostFixture _host = new();

    public LuaBehaviourTests()
    {
        // Start prints how many arguments it got and the others whether theirs was non-nil, so the
        // output shows how each function was called as well as when.
        _host.WriteGame("""
            Panel = {}
            function Panel.Awake(go) print("Panel.Awake " .. tostring(go ~= nil)) end
            function Panel.Start(...) print("Panel.Start " .. select("#", ...)) end
            function Panel.OnClick(go) print("Panel.OnClick " .. tostring(go ~= nil)) end
            clicks = {}
            function OnButton(go) clicks[#clicks + 1] = tostring(go == expected) end
            function Main() end
            """);
        _host.Start();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Keeps just the lines printed by the Panel table and the destruction line, which starts with
    /// ~, so other host output does not disturb the order checks.
    /// </summary>
    private string[] PanelLines => _host.Lines.Where(l => l.StartsWith("Panel.") || l.StartsWith("~")).ToArray();

    [Fact]
    public void Events_go_to_the_table_named_like_the_object()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        // Start must have run before the clicks below, or the expected order would not hold.
        _host.Step();
        panel.OnClick();
        panel.OnClickEvent(panel.gameObject);

        // OnClick passes no object, hence false, while OnClickEvent hands on the one it is given.
        Assert.Equal(["Panel.Awake true", "Panel.Start 0", "Panel.OnClick false", "Panel.OnClick true"], PanelLines);
    }

    [Fact]
    public void An_object_without_a_script_table_is_left_alone()
    {
        new GameObject("Nobody").AddComponent<LuaBehaviour>();
        _host.Step();
        Assert.Null(GameManager.StartError);
    }

    [Fact]
    public void Destruction_is_logged_with_the_object_name()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        _host.Step();
        EngineObject.Destroy(panel.gameObject);
        // The log line is looked for after a further frame, in which the requested destruction is
        // carried out.
        _host.Step();

        Assert.Equal("~Panel was destroy!", PanelLines[^1]);
    }

    [Fact]
    public void Update_calls_the_frame_callback()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        int calls = 0;
        panel.updateFuc = () => calls++;
        _host.Step(3);
        Assert.Equal(3, calls);
    }

    private LuaBinding.Handles.LuaFunction Handler() => _host.Lua.lua!.GetFunction("OnButton")!;

    /// <summary>
    /// Gives one word per recorded click, so two good clicks read "true,true" and no clicks give an
    /// empty string.
    /// </summary>
    private object? Clicks() => _host.Lua.lua!.DoString("return table.concat(clicks, ',')")[0];

    [Fact]
    public void A_click_calls_the_handler_with_the_object()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        var ok = new GameObject("Ok").AddComponent<Button>();

        // Has to be set before the click, since OnButton compares its argument with this global at
        // that moment.
        _host.Lua.lua!["expected"] = ok.gameObject;
        panel.AddClick(ok.gameObject, Handler());
        ok.onClick.Invoke();
        ok.onClick.Invoke();

        Assert.Equal("true,true", Clicks());
    }

    [Fact]
    public void A_second_handler_for_the_same_name_is_refused()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        var first = new GameObject("Ok").AddComponent<Button>();
        var second = new GameObject("Ok").AddComponent<Button>();
        _host.Lua.lua!["expected"] = first.gameObject;
        panel.AddClick(first.gameObject, Handler());

        // Handlers are kept by object name, so a different object also called Ok is refused. The
        // refused button must stay unconnected: of the two clicks below, only the first button's
        // is recorded.
        Assert.Throws<ArgumentException>(() => panel.AddClick(second.gameObject, Handler()));
        second.onClick.Invoke();
        first.onClick.Invoke();

        Assert.Equal("true", Clicks());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void After_removal_a_click_runs_no_script_code(bool clearAll)
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        var ok = new GameObject("Ok").AddComponent<Button>();
        panel.AddClick(ok.gameObject, Handler());

        if (clearAll) panel.ClearClick();
        else panel.RemoveClick(ok.gameObject);

        // The button still holds its listener after removal, but the script function behind it is
        // gone, so the click raises an error and leaves the list empty.
        var e = Assert.Throws<LuaException>(() => ok.onClick.Invoke());
        Assert.Contains("no script code ran", e.Message);
        Assert.Equal("", Clicks());
        panel.AddClick(ok.gameObject, Handler()); // the name is free again
    }

    [Fact]
    public void Null_object_or_function_adds_nothing()
    {
        var panel = new GameObject("Panel").AddComponent<LuaBehaviour>();
        var ok = new GameObject("Ok").AddComponent<Button>();
        // Null arguments are ignored without an exception, and the button ends up with no
        // listener, so its click does nothing.
        panel.AddClick(null, Handler());
        panel.AddClick(ok.gameObject, null);
        panel.RemoveClick(null);
        ok.onClick.Invoke();
        Assert.Equal("", Clicks());
    }
}
