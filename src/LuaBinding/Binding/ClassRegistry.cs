using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Per state: the metatable of each bound class, and the metatables for host objects of classes that have no
/// binding: callbacks, collections (indexable and countable views) and all others (text form and equality only). A type is matched to the nearest bound base class once, then cached.
/// </summary>
internal sealed unsafe class ClassRegistry
{
    private readonly Dictionary<Type, int> metatables = new();
    private readonly Dictionary<Type, LuaClassBinding> bound = new();
    private static readonly Dictionary<Type, string> ScriptNames = new();
    private int plainMetatable, delegateMetatable, collectionMetatable, builder, refreshMath, makeMath, mathMetatables, ourMetatables, leafInstaller;

    // Script name → class, full names first, then short ones; made on the first lookup after a class was bound.
    // Scripts look classes up by name for every component they add, thousands of times while a scene is built.
    private Dictionary<string, LuaClassBinding>? byScriptName;

    public void Add(LuaClassBinding binding, int metatableRef)
    {
        bound[binding.Type] = binding;
        metatables[binding.Type] = metatableRef;
        byScriptName = null;
        lock (ScriptNames) ScriptNames[binding.Type] = binding.FullScriptName;
    }

    public LuaClassBinding? Find(Type type) => bound.GetValueOrDefault(type);

    /// <summary>
    /// The bound class with this script name ("Transform", "Brisendal.LuaBehaviour" or "LuaBehaviour"): a full
    /// name wins over a short one, and of classes sharing a name the one bound first.
    /// </summary>
    public LuaClassBinding? FindByScriptName(string name) => (byScriptName ??= IndexByScriptName()).GetValueOrDefault(name);

    private Dictionary<string, LuaClassBinding> IndexByScriptName()
    {
        var index = new Dictionary<string, LuaClassBinding>(bound.Count * 2, StringComparer.Ordinal);
        foreach (var binding in bound.Values) index.TryAdd(binding.FullScriptName, binding);
        foreach (var binding in bound.Values) index.TryAdd(binding.ScriptName, binding);
        return index;
    }

    /// <summary>How errors name a host type: its script name when bound, else the Lua type it crosses as.</summary>
    public static string ScriptNameOf(Type type)
    {
        lock (ScriptNames)
            if (ScriptNames.TryGetValue(type, out var name)) return name;
        if (type == typeof(string) || type == typeof(byte[])) return "string";
        if (type == typeof(bool)) return "boolean";
        if (type.IsPrimitive || type.IsEnum || type == typeof(decimal)) return "number";
        if (type == typeof(Handles.LuaFunction)) return "function";
        if (type == typeof(Handles.LuaTable) || type.IsArray) return "table";
        if (type == typeof(object)) return "any";
        return type.Name;
    }

    /// <summary>Pushes the class builder function (loaded once per state).</summary>
    public void PushBuilder(LuaState state, nint L)
    {
        if (builder == 0)
        {
            state.Load(L, ClassBuilder.Source, "binding class builder", LuaNative.lua_gettop(L));
            LuaNative.lua_pushlightuserdata(L, HostFunctions.FailureMarker);
            PushMathMetatables(L);
            PushOurMetatables(L);
            if (LuaNative.lua_pcall(L, 3, 3, 0) != LuaNative.Ok)
                throw new InvalidOperationException("the class builder failed: " + LuaStack.ToString(L, -1));
            makeMath = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
            refreshMath = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
            builder = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        }
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, builder);
    }

    /// <summary>The set of the bound classes' metatables (metatable → true), filled by the class builder.</summary>
    private void PushOurMetatables(nint L)
    {
        if (ourMetatables == 0)
        {
            LuaNative.lua_createtable(L, 0, 64);
            ourMetatables = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        }
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, ourMetatables);
    }

    /// <summary>Pushes the function that installs a class's leaf members (loaded once per state).</summary>
    public void PushLeafInstaller(LuaState state, nint L)
    {
        if (leafInstaller == 0)
        {
            state.Load(L, LeafInstaller.Source, "binding leaf members", LuaNative.lua_gettop(L));
            PushOurMetatables(L);
            // The builder's own maker of math values, so values a leaf answers are made as a variable's are.
            PushBuilder(state, L);
            LuaNative.lua_settop(L, -2);
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, makeMath);
            if (LuaNative.lua_pcall(L, 2, 1, 0) != LuaNative.Ok)
                throw new InvalidOperationException("the leaf installer failed: " + LuaStack.ToString(L, -1));
            leafInstaller = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        }
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, leafInstaller);
    }

    /// <summary>Lets classes built so far make their math values with the metatables <see cref="LuaState.Start"/>
    /// has just filled in (a builder loaded later takes them when it loads).</summary>
    public void MathMetatablesChanged(nint L)
    {
        if (refreshMath == 0) return;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, refreshMath);
        if (LuaNative.lua_pcall(L, 0, 0, 0) != LuaNative.Ok)
            throw new InvalidOperationException("refreshing the math metatables failed: " + LuaStack.ToString(L, -1));
    }

    /// <summary>The table of the math types' metatables by name, which <see cref="LuaState.Start"/> fills.</summary>
    public void PushMathMetatables(nint L)
    {
        if (mathMetatables == 0)
        {
            LuaNative.lua_createtable(L, 0, LuaValueTypes.KindCount);
            mathMetatables = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        }
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, mathMetatables);
    }

    public void PushMetatable(LuaState state, nint L, Type type) =>
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, MetatableOf(state, L, type));

    /// <summary>The registry reference of the metatable for objects of this type, made on first use.</summary>
    public int MetatableOf(LuaState state, nint L, Type type)
    {
        if (!metatables.TryGetValue(type, out var reference))
        {
            reference = NearestBound(type)
                ?? (typeof(Delegate).IsAssignableFrom(type) ? DelegateMetatable(state, L)
                    : CollectionMetamethods.IsCollection(type) ? CollectionMetatable(state, L)
                    : PlainMetatable(state, L));
            metatables[type] = reference;
        }
        return reference;
    }

    private int? NearestBound(Type type)
    {
        for (var t = type.BaseType; t is not null; t = t.BaseType)
            if (bound.ContainsKey(t)) return metatables[t];
        return null;
    }

    private int DelegateMetatable(LuaState state, nint L)
    {
        if (delegateMetatable != 0) return delegateMetatable;
        LuaNative.lua_createtable(L, 0, 6);
        ObjectMetamethods.AddCommon(state, L, "callback");
        CallbackTypes.AddOperators(state, L);
        delegateMetatable = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        return delegateMetatable;
    }

    private int CollectionMetatable(LuaState state, nint L)
    {
        if (collectionMetatable != 0) return collectionMetatable;
        LuaNative.lua_createtable(L, 0, 6);
        ObjectMetamethods.AddCommon(state, L, "collection");
        CollectionMetamethods.Add(state, L);
        collectionMetatable = LuaNative.luaL_ref(L, LuaNative.RegistryIndex);
        return collectionMetatable;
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
