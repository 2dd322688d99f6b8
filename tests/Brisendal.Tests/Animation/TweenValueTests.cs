/*
 * Drives a tween of three values with a hand-moved clock and checks the reports it sends to C# and
 * Lua listeners. Each report holds the three current values followed by their change since the
 * previous report. StepAfter is the centre of most tests: it advances the clock, runs one host
 * frame and returns the report that came, if any. The first step after StartTween only sets the
 * starting time, so tests begin with StepAfter(0).
 */
using Engine;

namespace Brisendal.Tests.Animation;

public class TweenValueTests : IDisposable
{
    private readonly HostFixture _host = new();
    private readonly ManualClock _clock = new();
    private readonly TweenValue _tween;
    private readonly List<float[]> _reports = new();

    public TweenValueTests()
    {
        _host.WriteGame();
        _host.Start();
        _tween = new GameObject("tween").AddComponent<TweenValue>();
        // Replacing the clock makes the elapsed time depend on the test alone, not on how fast it
        // runs.
        _tween.clock = _clock;
        _tween.onChange += (a, b, c, d, e, f) => _reports.Add([a, b, c, d, e, f]);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>Moves the wall clock, then runs one frame.</summary>
    private float[]? StepAfter(double seconds)
    {
        int before = _reports.Count;
        _clock.Advance(seconds);
        _host.Step();
        return _reports.Count > before ? _reports[^1] : null;
    }

    [Fact]
    public void A_linear_tween_reports_values_and_steps_and_ends_on_the_end_values()
    {
        _tween.StartTween(10, 0, 0, 20, 0, 0, 2, null);

        Assert.Equal([10f, 0, 0, 0, 0, 0], StepAfter(0)!); // the clock starts at the first step
        // A quarter of the 2 s has passed, so the value is 10 + 10 · 0.25 = 12.5 and the step 2.5.
        Assert.Equal([12.5f, 0, 0, 2.5f, 0, 0], StepAfter(0.5)!);
        // The step is what was left, 20 - 12.5 = 7.5, so the steps add up to the whole distance
        // even when the last frame comes late.
        Assert.Equal([20f, 0, 0, 7.5f, 0, 0], StepAfter(1.6)!); // past the duration: the end values
        Assert.True(_tween.isOver);
        Assert.Null(StepAfter(1));
    }

    [Fact]
    public void A_script_function_gets_every_report_with_its_six_numbers()
    {
        var start = (LuaBinding.Handles.LuaFunction)_host.Lua.lua!.DoString("""
            return function(tween)
              tween:StartTween(0, 10, -4, 1, 20, 4, 1, function(a, b, c, da, db, dc)
                print(string.format("%g %g %g %g %g %g", a, b, c, da, db, dc))
              end)
            end
            """)[0]!;
        start.Invoke(_tween);

        StepAfter(0);
        StepAfter(0.5);
        StepAfter(0.5);

        // Halfway, the second value is 10 + 5 = 15 and the third is -4 + 4 = 0. Only the last
        // three lines are compared, because the host may have printed others while starting.
        Assert.Equal(["0 10 -4 0 0 0", "0.5 15 0 0.5 5 4", "1 20 4 0.5 5 4"], _host.Lines.TakeLast(3));
    }

    [Fact]
    public void Script_subscribers_of_onChange_get_the_reports_with_their_table_first()
    {
        // ValueChange takes the table as a second argument and passes it as self ahead of the six
        // numbers, so a script can subscribe a method of an object.
        var subscribe = (LuaBinding.Handles.LuaFunction)_host.Lua.lua!.DoString("""
            return function(tween)
              local counter = { name = "counter" }
              tween.onChange = Brisendal.TweenValue.ValueChange(function(self, a, b, c, da, db, dc)
                print(self.name .. " " .. a .. " " .. da)
              end, counter)
              tween:StartTween(0, 0, 0, 4, 0, 0, 1, nil)
            end
            """)[0]!;
        subscribe.Invoke(_tween);

        StepAfter(0);
        StepAfter(0.25);

        Assert.Equal(["counter 0 0", "counter 1 1"], _host.Lines.TakeLast(2));
    }

    [Fact]
    public void A_tween_of_no_duration_gives_only_its_final_report()
    {
        _tween.StartTween(1, 2, 3, 4, 5, 6, 0, null);

        // The end values come at once, and each step is the full distance, such as 4 - 1 = 3.
        Assert.Equal([4f, 5, 6, 3, 3, 3], StepAfter(0)!);
        Assert.Single(_reports);
    }

    [Fact]
    public void Stopping_from_a_script_gives_no_final_report()
    {
        _tween.StartTween(0, 0, 0, 1, 1, 1, 1, null);
        StepAfter(0);
        // Setting isOver from outside stops the tween where it stands; it does not jump to the end
        // values.
        _tween.isOver = true;

        Assert.Null(StepAfter(2));
    }

    [Fact]
    public void A_restarted_tween_measures_from_its_own_first_step()
    {
        _tween.StartTween(0, 0, 0, 10, 0, 0, 1, null);
        StepAfter(0);
        // Five seconds exceed the duration of one, so the first run is over before the restart.
        StepAfter(5);
        _tween.StartTween(0, 0, 0, 10, 0, 0, 1, null);

        // The 3 s between StartTween and this step do not count. Measured from the call, the tween
        // would already be finished and report 10.
        Assert.Equal(0f, StepAfter(3)![0]);
        Assert.Equal(5f, StepAfter(0.5)![0]);
    }

    /// <summary>
    /// The starting speed is chosen so that the path still ends at the target. In the third row it
    /// is (10 + 4·2²/2) / 2 = 9, which gives 5 + 9·1 - 4·1²/2 = 12 after one second.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 2, 2, 1, 4)] // v = (10 - 0 - 2·2²/2) / 2 = 3: 3·1 + 2·1²/2
    [InlineData(5, 15, 2, 2, 1, 9)]
    [InlineData(5, 15, -4, 2, 1, 12)]
    public void An_acceleration_bends_the_path_and_still_meets_the_end(float from, float to, float a, float time, double at,
        float expected)
    {
        _tween.StartTween(from, 0, 0, to, 0, 0, time, null);
        _tween.setA(a);

        StepAfter(0);
        Assert.Equal(expected, StepAfter(at)![0], 4);
        // By now more time than the duration has passed, so the exact end value is expected,
        // without the rounding allowed above.
        Assert.Equal(to, StepAfter(time)![0]);
    }
}
