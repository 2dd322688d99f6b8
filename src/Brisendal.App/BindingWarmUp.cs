using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.EngineApi;

namespace Brisendal.App;

/// <summary>
/// Binds every class once into a state of its own on a background thread while the window opens, so that the
/// runtime's first-use work for the binding code (loading its types, resolving its precompiled code) is done
/// when the script manager binds the game's state on the main thread. The state is thrown away; a failure here
/// only loses the head start (the real binding reports its own errors).
/// </summary>
public static class BindingWarmUp
{
    public static void Start()
    {
        var thread = new Thread(Run) { IsBackground = true, Name = "binding warm-up" };
        thread.Start();
    }

    private static void Run()
    {
        try
        {
            using var state = LuaState.WithoutJit();
            EngineBindings.Register(state);
            LuaBinder.Register(state, HostBindings.Table());
            Engine.StartupTimeline.Mark("binding warmed up");
        }
        catch (Exception)
        {
            // Nothing to report: the same binding runs again on the main thread and reports there.
        }
    }
}
