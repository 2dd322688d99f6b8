/*
 * Checks how the frame driver set up by EngineFixture calls the script events UpdateBeat,
 * LateUpdateBeat and FixedUpdateBeat. Each test adds listeners from a script, advances the engine
 * with Step, then reads what the listeners left in script globals or in the captured log.
 */
namespace LuaBinding.Tests;

public sealed class FrameDriverTests : EngineFixture
{
    [Fact]
    public void Listeners_run_each_frame_in_fixed_update_late_order_with_their_self()
        // The driver starts in its first frame, after that frame's fixed step: FixedUpdate begins in frame 2.
    {
        // The colon form declares self as first parameter, so OnUpdate needs the listener given to
        // Add as its second argument; dt follows it.
        Lua.DoString("""
            Seen = {}
            local listener = { name = "hero" }
            function listener:OnUpdate(dt) Seen[#Seen + 1] = "U:" .. self.name .. ":" .. dt end
            UpdateBeat:Add(listener.OnUpdate, listener)
            LateUpdateBeat:Add(function() Seen[#Seen + 1] = "L" end)
            FixedUpdateBeat:Add(function(dt) Seen[#Seen + 1] = "F:" .. dt end)
            """);

        Step(2);

        // Frame 1 gives U,L and frame 2 gives F,U,L. The digits are the float 0.02 widened to a
        // double and printed by Lua with 14 significant digits.
        Assert.Equal("U:hero:0.019999999552965,L,F:0.019999999552965,U:hero:0.019999999552965,L",
            Lua.DoString("return table.concat(Seen, ',')")[0]);
    }

    [Fact]
    public void A_removed_listener_stops_even_when_removed_while_firing()
    {
        Lua.DoString("""
            Count = 0
            local function once() Count = Count + 1 UpdateBeat:Remove(once) end
            UpdateBeat:Add(once)
            UpdateBeat:Add(function() Count = Count + 10 end)
            """);

        Step(3);

        // The first listener runs once (1) and the second in all three frames (30). Had the
        // removal made the second one miss its turn in frame 1, the sum would be 21.
        Assert.Equal(31.0, Lua["Count"]);
        Assert.Equal(1.0, Eval("UpdateBeat:Count()"));
    }

    [Fact]
    public void A_failing_listener_is_logged_with_its_traceback_and_the_others_still_run()
    {
        Lua.DoString("""
            Count = 0
            UpdateBeat:Add(function() error("broken panel") end)
            UpdateBeat:Add(function() Count = Count + 1 end)
            """, "panel.lua");

        Step();

        Assert.Equal(1.0, Lua["Count"]);
        var line = Assert.Single(Log, l => l.StartsWith("Error:"));
        Assert.Contains("UpdateBeat listener failed: panel.lua:2: broken panel", line);
        Assert.Contains("stack traceback:", line);
    }
}
