/*
 * Checks at which point of a frame waiting Lua coroutines resume, and how they end. The
 * constructor installs Mark and one listener on each beat, so Marks reads as a timeline in which
 * "U@3" is the update of frame 3. Tests start coroutines from Lua, advance the engine with Step,
 * and then compare the timeline, Lua counters or Waits.Count, the number of coroutines still
 * waiting.
 */
namespace LuaBinding.Tests;

public sealed class WaitTests : EngineFixture
{
    public WaitTests()
    {
        Lua.DoString("""
            Marks = {}
            function Mark(what) Marks[#Marks + 1] = what .. "@" .. Time.frameCount end
            FixedUpdateBeat:Add(function() Mark("F") end)
            UpdateBeat:Add(function() Mark("U") end)
            LateUpdateBeat:Add(function() Mark("L") end)
            """, "marks.lua");
    }

    private string Marks() => (string)Lua.DoString("return table.concat(Marks, ' ')")[0]!;

    [Fact]
    public void Each_wait_resumes_where_the_engine_resumes_that_wait()
    {
        // StartCoroutine passes "x" on to the function and runs it at once up to its first wait,
        // hence "start:x@0" before any frame.
        Lua.DoString("""
            StartCoroutine(function(arg)
              Mark("start:" .. arg)
              Yield() Mark("frame")
              WaitForSeconds(0.05) Mark("seconds")
              WaitForFixedUpdate() Mark("fixed")
              WaitForEndOfFrame() Mark("end")
            end, "x")
            """);

        // The timed wait is due at 0.02 + 0.05 = 0.07 s, between frame 3 (0.06 s) and frame 4
        // (0.08 s), so it resumes in frame 4. The fixed wait then needs the step of frame 5, and
        // the end-of-frame wait follows that frame's late update.
        Step(6);

        // Frame 1 has no F: the driver starts after that frame's fixed step. The timed wait began at 0.02 s.
        Assert.Equal("start:x@0 U@1 frame@1 L@1 F@2 U@2 L@2 F@3 U@3 L@3 F@4 U@4 seconds@4 L@4 F@5 fixed@5 U@5 L@5 end@5 F@6 U@6 L@6", Marks());
        Assert.Equal(0, Waits.Count);
    }

    [Fact]
    public void StopCoroutine_stops_one_waiting_script_and_StopAll_stops_every_one()
    {
        Lua.DoString("""
            Ticks = { a = 0, b = 0, c = 0 }
            local function ticker(name) while true do Ticks[name] = Ticks[name] + 1 Yield() end end
            A = StartCoroutine(ticker, "a")
            StartCoroutine(ticker, "b")
            StartCoroutine(ticker, "c")
            """);
        // Each ticker counts once when started and once per frame, so all stand at 3 here. A stops
        // there, and the other two reach 5 before StopAll.
        Step(2);
        Lua.DoString("StopCoroutine(A)");
        Step(2);
        Assert.Equal(2, Waits.Count);
        Waits.StopAll();
        Step(2);

        Assert.Equal(new object?[] { 3.0, 5.0, 5.0 }, Lua.DoString("return Ticks.a, Ticks.b, Ticks.c"));
        Assert.Equal(0, Waits.Count);
    }

    [Fact]
    public void A_failing_coroutine_is_logged_with_its_traceback()
    {
        Lua.DoString("""
            StartCoroutine(function()
              Yield()
              error("lost the connection")
            end)
            """, "net.lua");

        // The error is raised while this frame resumes the coroutine. It must end up in the log
        // and not be thrown out of Step.
        Step();

        var line = Assert.Single(Log, l => l.StartsWith("Error:"));
        Assert.Contains("a coroutine failed: net.lua:3: lost the connection", line);
        Assert.Contains("stack traceback:", line);
        Assert.Equal(0, Waits.Count);
    }

    [Fact]
    public void Waiting_outside_a_coroutine_is_a_clear_script_error()
    {
        var error = Assert.Throws<LuaException>(() => Lua.DoString("WaitForSeconds(1)", "main.lua"));

        Assert.Equal("main.lua:1: WaitForSeconds waits only inside a coroutine: start the function with StartCoroutine", error.ScriptMessage);
    }

    [Fact]
    public void Waiting_scripts_end_with_their_host_object()
    {
        Lua.DoString("Ticks = 0 StartCoroutine(function() while true do Ticks = Ticks + 1 Yield() end end)");
        Step();
        // Ticks is 2 by now, one from the start and one from the frame. Deactivating the host ends
        // the coroutine, so the next two frames add nothing.
        Host.SetActive(false);
        Step(2);

        Assert.Equal(2.0, Lua["Ticks"]);
        Assert.Equal(0, Waits.Count);
    }

    private sealed class Download : Engine.AsyncOperation
    {
        /// <summary>
        /// Lets the test pick the frame after which the operation completes.
        /// </summary>
        public void Finish() => CompleteOnNextFrame();
    }

    [Fact]
    public void Yield_with_an_engine_operation_resumes_once_it_is_done()
    {
        var download = new Download();
        Lua["Download"] = download;
        Lua.DoString("StartCoroutine(function() Yield(Download) Mark('loaded') end)");
        // Two frames pass with the operation unfinished, so a Yield that ignored its argument
        // would already have resumed.
        Step(2);
        download.Finish();
        Step();

        Assert.EndsWith("U@3 loaded@3 L@3", Marks());
        Assert.DoesNotContain("loaded@2", Marks());
    }
}
