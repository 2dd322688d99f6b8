using LuaBinding.Handles;

namespace LuaBinding;

/// <summary>
/// Notices, between frames, a state whose JIT lost its machine code for good. LuaJIT frees all its code when it
/// flushes its traces (a full trace table, or a script's <c>jit.flush()</c>), and the next area must again lie
/// within reach of the library; where none is found, every trace fails and the scripts run interpreted from then
/// on, with nothing said. Trace 1 exists from the state's set-up and is made again soon after a flush by any hot
/// loop (the frame driver's is one), so a state whose JIT is on but has no trace 1 at two checks in a row is
/// starved; this reports it once.
/// </summary>
public sealed class JitWatch
{
    private readonly LuaFunction withoutTraces;
    private readonly Action starved;
    private readonly int period;
    private int frames;
    private bool missedLast, reported;

    /// <param name="state">the state to watch; only a state whose JIT compiled at its set-up is worth it</param>
    /// <param name="starved">called once, on the thread that calls <see cref="Frame"/>, when the JIT is starved</param>
    /// <param name="period">frames between two checks (600: ten seconds at 60 frames a second)</param>
    public JitWatch(LuaState state, Action starved, int period = 600)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(period);
        // Its own references to the JIT's modules, which a script may shadow.
        withoutTraces = (LuaFunction)state.DoString(
            "local jit, util = jit, require('jit.util') return function() return jit.status() and util.traceinfo(1) == nil end",
            "JIT watch")[0]!;
        this.starved = starved;
        this.period = period;
    }

    /// <summary>Main thread, between script calls: counts a frame and checks every <c>period</c> frames.</summary>
    public void Frame()
    {
        if (reported || ++frames < period) return;
        frames = 0;
        bool missed = withoutTraces.Invoke<bool>();
        if (missed && missedLast)
        {
            reported = true;
            starved();
        }
        missedLast = missed;
    }
}
