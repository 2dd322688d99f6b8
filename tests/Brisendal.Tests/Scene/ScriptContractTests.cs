/*
 * Calls the helpers, the joystick, the page view and the event listener from Lua, to check that
 * names, overloads, numbers, callbacks and errors survive the binding. The constructor loads a
 * small prelude with the global K for KorvaleBehaviour and a note function that appends to a list.
 * A test passes engine objects to a chunk through Run, plays input or frames where needed, and
 * then compares Lines, the notes joined by "|". That one string checks the content and the order
 * of the callbacks together.
 */
using Brisendal.Tests.Input;
using Engine;
using Engine.UI;

namespace Brisendal.Tests.Scene;

/// <summary>The helpers as game scripts call them, through the host's binding table.</summary>
public sealed class ScriptContractTests : IDisposable
{
    private readonly UiStage _stage = new();
    private static readonly Vector2 Centre = new(500, 300);

    /// <summary>
    /// These names are globals because each chunk is loaded separately and could not see another
    /// chunk's locals. The %g format writes whole numbers without a fraction, so expected texts
    /// read "1 0 2".
    /// </summary>
    public ScriptContractTests() => _stage.Lua.DoString("""
        K = Brisendal.KorvaleBehaviour
        lines = {}
        function note(text) lines[#lines + 1] = text end
        function vec(v) return string.format("%g %g %g", v.x, v.y, v.z) end
        """, "prelude.lua");

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// Wraps the chunk in a global function Test, which each call defines anew, so the chunk reads
    /// its arguments from "...". The closing "end" follows on the chunk's last line, so a Lua
    /// comment there would swallow it.
    /// </summary>
    private void Run(string chunk, params object?[] args)
    {
        _stage.Lua.DoString("function Test(...) " + chunk + " end", "test.lua");
        _stage.Lua.Call("Test", args);
    }

    private string Lines => (string)_stage.Lua.DoString("local r = table.concat(lines, '|') return r")[0]!;

    [Fact]
    public void A_script_binds_a_click_receives_it_and_releases_it()
    {
        var button = _stage.AddButton("Ok", new Vector2(100, 40));
        Run("local go = ... K.AddClick(go, function(clicked) note('clicked ' .. clicked.name) end)", button.gameObject);
        _stage.Click(Centre);
        Assert.Equal("clicked Ok", Lines);

        // Removal releases the script function but leaves the button's listener in place. The
        // second click therefore adds no note and logs exactly one error.
        Run("local go = ... K.RemoveClick(go)", button.gameObject);
        _stage.Click(Centre);
        Assert.Equal("clicked Ok", Lines);
        Assert.Single(_stage.Errors);
    }

    /// <summary>
    /// The exception thrown in C# has to arrive as an ordinary Lua error: pcall returns false and
    /// the message, which must still tell the script to call RemoveClick.
    /// </summary>
    [Fact]
    public void A_second_click_registration_is_a_script_error_the_script_can_catch()
    {
        var button = _stage.AddButton("Ok", new Vector2(100, 40));
        Run("""
            local go = ...
            K.AddClick(go, function() end)
            local ok, err = pcall(K.AddClick, go, function() end)
            note(tostring(ok)) note(err)
            """, button.gameObject);
        Assert.StartsWith("false|", Lines);
        Assert.Contains("\"Ok\" has a click function already; call RemoveClick on it first", Lines);
    }

    [Theory]
    [InlineData("0, 0, 1, 1", 45.0228271484375)]
    [InlineData("0, 0, -1, 1", 134.9771728515625)]
    [InlineData("0, 0, -1, -1", 225.0228271484375)]
    [InlineData("0, 0, 1, -1", 314.9771728515625)]
    [InlineData("0, 0, 0, 1", 90.045654296875)]
    [InlineData("0, 0, 0, -1", 269.954345703125)]
    [InlineData("0, 0, 2, 1", 26.578521728515625)]
    [InlineData("0, 0, -1, 0", 0.0)]
    public void Line_degrees_reach_scripts_exactly(string points, double expected)
    {
        // Lua numbers are doubles. Widening a float to double loses nothing, so the results can be
        // compared without a tolerance.
        var result = _stage.Lua.DoString($"local d = K.getDegreeByLine({points}) return d")[0];
        Assert.Equal(expected, result);
    }

    [Fact]
    public void A_joystick_drag_reports_its_numbers_to_script_callbacks()
    {
        var joy = JoyTests.Dynamic(_stage);
        // JoyMove ties the function to the player table, which arrives as self; the other
        // callbacks are plain functions that are converted on assignment.
        Run("""
            local joy = ...
            local player = { name = "hero" }
            joy.onTouchLua = function(p) note(string.format("touch %g %g", p.x, p.y)) end
            joy.onMove = Joy.JoyMove(function(self, v) note(self.name .. " move " .. vec(v)) end, player)
            joy.onDragLua = function(c, q, d) note("drag " .. vec(c) .. " / " .. vec(q) .. " / " .. vec(d)) end
            joy.onUpLua = function() note("up") end
            """, joy);

        _stage.Touch(0, TouchPhase.Began, Centre);
        _stage.Touch(0, TouchPhase.Moved, new Vector2(700, 300));
        _stage.Touch(0, TouchPhase.Ended, new Vector2(700, 300));

        // The order is part of the contract: onMove comes before onDragLua, and the release sends
        // a zero move before onUpLua. The last drag vector is the current point minus the start,
        // 700 - 500 = 200.
        Assert.Equal("touch 500 300|hero move 1 0 2|drag 500 300 0 / 700 300 0 / 200 0 0|hero move 0 0 0|up", Lines);
    }

    [Fact]
    public void Joystick_move_listeners_are_added_and_removed_by_scripts()
    {
        var joy = JoyTests.Dynamic(_stage);
        _stage.Frame();
        // Calling onUp raises onMove. The first call reaches both listeners in the order they were
        // added, the second only the one that is left. Removal works because the same Lua function
        // value is subtracted that was assigned before.
        Run("""
            local joy = ...
            local first = function(v) note("first") end
            local second = function(v) note("second") end
            joy.onMove = first
            joy.onMove = joy.onMove + second
            joy:onUp()
            joy.onMove = joy.onMove - first
            joy:onUp()
            """, joy);
        Assert.Equal("first|second|second", Lines);
    }

    [Fact]
    public void Page_changes_and_page_data_go_through_the_script_fields()
    {
        var view = _stage.AddRect("Pages", new Vector2(600, 400));
        var pages = view.gameObject.AddComponent<PageView>();
        pages.content = _stage.AddRect("Content", new Vector2(10, 10), view);
        for (int i = 0; i < 3; i++) _stage.AddRect("Page" + i, new Vector2(600, 400), pages.content);
        _stage.Frame();

        Run("""
            local pv = ...
            pv.pageChange = function(i) note("page " .. i) end
            pv.objects = { "a", "b" }
            pv.kind = 1
            pv:setPage(7)
            pv:Update()
            note(#pv.objects .. " " .. pv.kind)
            """, pages);

        // With three pages, setPage(7) is limited to the last index, 2, and the callback receives
        // that zero-based index.
        Assert.Equal("page 2|2 1", Lines);
        Assert.Equal(2, pages.index);
        // One Update has moved the content only part of the way, although the index has its final
        // value. Code that needs the resting position has to let more frames pass.
        Assert.Equal(-120, pages.content.anchoredPosition.x, 3);
    }

    [Fact]
    public void A_script_listens_to_pointer_events_with_its_own_table()
    {
        var icon = _stage.AddImage("Icon", new Vector2(100, 100));
        // A second Get returns the listener that is already on the object, so its callbacks are
        // kept. The "true" comes first in the notes because the script finishes before the click
        // is played.
        Run("""
            local go = ...
            local panel = { title = "panel" }
            local listener = EventTriggerListener.Get(go)
            listener.onClick = EventTriggerListener.VoidDelegate(function(self, o) note(self.title .. " click " .. o.name) end, panel)
            listener.onDown = function(o, p) note(string.format("down %g %g", p.x, p.y)) end
            note(tostring(EventTriggerListener.Get(go) == listener))
            """, icon.gameObject);
        _stage.Frame();
        _stage.Click(Centre);
        Assert.Equal("true|down 500 300|panel click Icon", Lines);
    }

    /// <summary>
    /// Callbacks can be assigned as a plain function or wrapped in the delegate type LuaFucBack,
    /// and both forms are used here.
    /// </summary>
    [Fact]
    public void Component_callbacks_and_static_settings_are_script_variables()
    {
        var helper = new GameObject("Host").AddComponent<KorvaleBehaviour>();
        Run("""
            local k = ...
            k.noFixUpdateFuc = function() note("frame") end
            k.onClickFuc = K.LuaFucBack(function() note("click") end)
            K.cacheImageLength = 7
            note(tostring(K.readFromFile))
            """, helper);
        _stage.Frame();
        helper.gameObject.SendMessage("OnClick");

        Assert.Equal("true|frame|click", Lines);
        Assert.Equal(7, KorvaleBehaviour.cacheImageLength);
        // The field is static and outlives this test's engine, so it is set back to 100 for the
        // tests that follow.
        KorvaleBehaviour.cacheImageLength = 100;
    }

    [Fact]
    public void Scene_helpers_take_script_vectors_and_report_missing_objects_as_script_errors()
    {
        var go = new GameObject("Obj");
        // setObjectPos accepts a Vector3 or three numbers, and the binding picks the overload from
        // the arguments. A lookup that finds nothing gives nil, while a missing component raises
        // an error that pcall catches.
        Run("""
            local go = ...
            K.setObjectPos(go, Vector3.New(1, 2, 3))
            note(vec(K.getObjectPos(go)))
            K.setObjectPos(go, 4, 5, 6)
            note(vec(K.getObjectPos(go)))
            note(tostring(K.QuickGetChild(go, "none")))
            local ok, err = pcall(K.SetObjectWidthAndHeight, go, 1, 1)
            note(tostring(ok)) note(err)
            """, go);
        Assert.StartsWith("1 2 3|4 5 6|nil|false|", Lines);
        Assert.Contains("SetObjectWidthAndHeight: \"Obj\" has no Renderer component", Lines);
    }
}
