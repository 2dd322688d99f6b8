using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.EngineApi;

namespace Brisendal;

/// <summary>
/// Makes the game's script state with the host API bound on a background thread from the app's first moments,
/// while the window opens, so that the script manager finds it ready (<see cref="Take"/>) instead of binding
/// every class when the game starts. Binding runs no game script and reads nothing that the start-up changes,
/// so a state made early is the same as one made at the manager's creation. A failure here only loses the head
/// start: the manager then makes its state itself and reports the error there.
/// </summary>
public static class PreparedScriptState
{
    private static Thread? _thread;
    private static LuaState? _state;

    /// <summary>Begins making the state; call once, after LuaJIT was loaded.</summary>
    public static void Start()
    {
        if (_thread != null) return;
        _thread = new Thread(Prepare) { IsBackground = true, Name = "script state" };
        _thread.Start();
    }

    private static void Prepare()
    {
        // The binding tables are host data only: they are made on a thread of their own while this one makes the
        // state (and, for the host's table, while it registers the engine's, which waits for the engine's table).
        IReadOnlyList<LuaClassBinding>? hostTable = null;
        var tables = new Thread(() =>
        {
            try
            {
                _ = EngineBindings.Table;
                hostTable = [.. HostBindings.Table()];
            }
            catch (Exception)
            {
                // Made again below, where the error then shows.
            }
        }) { IsBackground = true, Name = "binding tables" };
        tables.Start();
        LuaState? state = null;
        try
        {
            state = new LuaState();
            EngineBindings.Register(state);
            tables.Join();
            LuaBinder.Register(state, hostTable ?? HostBindings.Table());
            _state = state;
            Engine.StartupTimeline.Mark("script state bound");
        }
        catch (Exception)
        {
            // Nothing to report: the manager binds a state of its own and reports there.
            try { state?.Dispose(); } catch (InvalidOperationException) { }
        }
    }

    /// <summary>The host API every script state has: the engine's classes, then the host's.</summary>
    public static void Bind(LuaState state)
    {
        EngineBindings.Register(state);
        LuaBinder.Register(state, HostBindings.Table());
    }

    /// <summary>
    /// The prepared state, moved to the calling thread, once it is ready (waits for it when it is still being
    /// made); null when none was started, it failed, or it was taken already.
    /// </summary>
    public static LuaState? Take()
    {
        _thread?.Join();
        _thread = null;
        LuaState? state = Interlocked.Exchange(ref _state, null);
        state?.MoveToThisThread();
        return state;
    }
}
