using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Per state: the metatable of each bound class, and the metatable for host objects of classes that have no
/// binding (text form and equality only). A type is matched to the nearest bound base class once, then cached.
/// </summary>
internal sealed class ClassRegistry
{
    private readonly Dictionary<Type, int> metatables = new();
    private readonly Dictionary<Type, LuaClassBinding> bound = new();
    private static readonly Dictionary<Type, string> ScriptNames = new();
    private int plainMetatable;

    public void Add(LuaClassBinding binding, int metatableRef)
    {
        bound[binding.Type] = binding;
        metatables[binding.Type] = metatableRef;
        lock (ScriptNames) ScriptNames[binding.Type] = binding.FullScriptName;
    }

    public LuaClassBinding? Find(Type type) => bound.GetValueOrDefault(type);

    public static string ScriptNameOf(Type type)
    {
        lock (ScriptNames) return ScriptNames.TryGetValue(type, out var name) ? name : type.Name;
    }

    public void PushMetatable(LuaState state, nint L, Type type)
    {
        if (!metatables.TryGetValue(type, out var reference))
        {
            reference = NearestBound(type) ?? PlainMetatable(state, L);
            metatables[type] = reference;
        }
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, reference);
    }

    private int? NearestBound(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (bound.ContainsKey(t)) return metatables[t];
        return null;
    }

    private int PlainMetatable(LuaState state, nint L)
    {
        if (plainMetatable != 0) return plainMetatable;
        LuaNative.lua_createtable(L, 0, 4);
        ObjectMetamethods.AddCommon(state, L, "object");
        plainMetatable = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        return plainMetatable;
    }
}
