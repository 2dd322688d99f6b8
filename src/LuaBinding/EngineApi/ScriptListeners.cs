using System.Runtime.CompilerServices;
using LuaBinding.Binding;
using LuaBinding.Interop;

namespace LuaBinding.EngineApi;

/// <summary>
/// Listeners that scripts hang on host events. A script function becomes a new delegate each time it crosses,
/// so taking a listener off by its function needs the delegates made for it: they are kept here per event
/// owner, weakly, and only those made for scripts; listeners the host added itself are never touched.
/// </summary>
internal static class ScriptListeners
{
    private static readonly ConditionalWeakTable<object, List<Delegate>> Added = new();
    private static readonly ConditionalWeakTable<object, Dictionary<string, Delegate>> EventFields = new();

    /// <summary><c>event:AddListener(fn)</c>: fn (a function or a callback) added with <paramref name="add"/>.</summary>
    public static LuaHostCall Add<TEvent, D>(Action<TEvent, D> add) where TEvent : class where D : Delegate => (state, L) =>
    {
        var target = LuaMarshal.Self<TEvent>(state, L);
        var listener = (D?)CallbackTypes.ToDelegate(state, L, 2, typeof(D)) ?? throw LuaMarshal.Expected("function", L, 2);
        add(target, listener);
        lock (Added) Added.GetOrCreateValue(target).Add(listener);
        return 0;
    };

    /// <summary><c>event:RemoveListener(fn)</c>: takes off the listener added last for fn; nothing when there is none.</summary>
    public static LuaHostCall Remove<TEvent, D>(Action<TEvent, D> remove) where TEvent : class where D : Delegate => (state, L) =>
    {
        var target = LuaMarshal.Self<TEvent>(state, L);
        lock (Added)
        {
            if (!Added.TryGetValue(target, out var list)) return 0;
            for (var i = list.Count - 1; i >= 0; i--)
            {
                if (!Matches(state, L, 2, list[i])) continue;
                remove(target, (D)list[i]);
                list.RemoveAt(i);
                break;
            }
        }
        return 0;
    };

    /// <summary>Forgets the script listeners of <paramref name="target"/> once the event dropped them all.</summary>
    public static void Forget(object target)
    {
        lock (Added) Added.Remove(target);
    }

    /// <summary>
    /// A host event seen by scripts as a multicast field: reading gives what scripts put there (nil at first),
    /// writing replaces it (<c>state.Complete = fn</c>, <c>state.Complete = state.Complete + fn</c>, <c>= nil</c>).
    /// </summary>
    public static LuaClass<T> EventField<T, D>(this LuaClass<T> binding, string name, Action<T, D> add, Action<T, D> remove)
        where T : class where D : Delegate =>
        binding.Property<D?>(name, owner => ScriptPart<D>(owner, name), (owner, value) =>
        {
            lock (EventFields)
            {
                var fields = EventFields.GetOrCreateValue(owner);
                if (fields.Remove(name, out var old)) remove(owner, (D)old);
                if (value is null) return;
                fields[name] = value;
                add(owner, value);
            }
        });

    private static D? ScriptPart<D>(object owner, string name) where D : Delegate
    {
        lock (EventFields) return EventFields.TryGetValue(owner, out var fields) && fields.TryGetValue(name, out var d) ? (D)d : null;
    }

    private static bool Matches(LuaState state, nint L, int index, Delegate listener) =>
        LuaStack.TypeOf(L, index) == LuaType.Function
            ? CallbackTypes.OriginOf(listener)?.Function.IsSameAs(L, index) == true
            : ReferenceEquals(state.Objects.Get(L, index), listener);
}
