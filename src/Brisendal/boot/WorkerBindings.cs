using LuaBinding;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// The background file worker as scripts see it: queue events, listen to notifications. A script listener is
/// called on the main thread in the frame after the notification.
/// </summary>
public static class WorkerBindings
{
    public static IEnumerable<LuaClassBinding> Table() =>
    [
        new LuaClass<ThreadEvent>("ThreadEvent", LuaModule.Brisendal)
            .Constructor(() => new ThreadEvent())
            .Property("Key", (ThreadEvent e) => e.Key, (e, v) => e.Key = v)
            // An array table each way: scripts replace the parameters as a whole ({url, path}).
            .Property("evParams", (ThreadEvent e) => e.evParams.ToArray(), (e, v) => e.evParams = (v ?? []).ToList()),

        new LuaClass<NotiData>("NotiData", LuaModule.Brisendal)
            .Constructor((string? name, object? param) => new NotiData(name, param))
            .Property("evName", (NotiData n) => n.evName, (n, v) => n.evName = v)
            .Property("evParam", (NotiData n) => n.evParam, (n, v) => n.evParam = v),

        new LuaClass<ThreadManager>("ThreadManager", LuaModule.Brisendal).Base<Manager>()
            .Method("AddEvent", (ThreadManager t, ThreadEvent ev) => t.AddEvent(ev))
            .Method("addListener", (ThreadManager t, LuaFunction f) => t.addListener(f))
            .Method("removeListener", (ThreadManager t, LuaFunction f) => t.removeListener(f))
            .ReadOnly("currDownFile", (ThreadManager t) => t.currDownFile),
    ];
}
