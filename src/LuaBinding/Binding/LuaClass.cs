using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// The binding-table entry of a host class <typeparamref name="T"/>. Each member is one short line whose
/// lambda does the call, for example:
/// <code>
/// new LuaClass&lt;Transform&gt;("Transform").Base&lt;Component&gt;()
///     .Property("position", (Transform t) => t.position, (t, v) => t.position = v)
///     .ReadOnly("childCount", (Transform t) => t.childCount)
///     .Method("Find", (Transform t, string name) => t.Find(name))
///     .Function("Distance", (Vector3 a, Vector3 b) => Vector3.Distance(a, b))
/// </code>
/// Several entries under one name are overloads, chosen by argument count and then by the Lua types.
/// </summary>
public sealed partial class LuaClass<T> : LuaClassBinding where T : class
{
    private readonly Type type;
    private Type? baseType;
    private readonly List<(string Name, List<LuaOverload> Overloads)> statics = [];
    private readonly List<(string Name, List<LuaOverload> Overloads)> methods = [];
    private readonly List<(string Name, LuaHostCall Call)> getters = [];
    private readonly List<(string Name, LuaHostCall Call)> setters = [];
    private readonly List<(string Name, LuaHostCall Call)> staticGetters = [];
    private readonly List<(string Name, LuaHostCall Call)> staticSetters = [];
    private readonly List<(string Name, LuaHostCall Call)> rawFunctions = [];
    private readonly List<(string Name, LuaHostCall Call)> rawMethods = [];
    private readonly List<(string Name, object? Value)> constants = [];
    private readonly List<(string Name, LuaValueTypes.Kind Kind, LuaHostCall Get, LuaHostCall? Set, bool Static)> parts = [];
    private readonly List<(string Member, LeafCall Call)> leaves = [];
    private readonly List<LuaMember> described = [];

    public LuaClass(string scriptName, string? module = LuaModule.Global) : this(typeof(T), scriptName, module) { }

    private LuaClass(Type type, string scriptName, string? module) : base(scriptName, module) => this.type = type;

    public override Type Type => type;

    public override Type? BaseType => baseType;

    public override IReadOnlyList<LuaMember> Members => described;

    private LuaClass<T> Describe(LuaMember member)
    {
        described.Add(member);
        return this;
    }

    /// <summary>The entry of a static class, which C# does not take as a type argument.</summary>
    public static LuaClass<LuaStatic> Static(Type staticClass, string scriptName, string? module = LuaModule.Global) =>
        new(staticClass, scriptName, module);

    /// <summary>Inherit the members of the bound class <typeparamref name="TBase"/>.</summary>
    public LuaClass<T> Base<TBase>() where TBase : class
    {
        baseType = typeof(TBase);
        return this;
    }

    public LuaClass<T> Property<V>(string name, Func<T, V> get, Action<T, V> set)
    {
        Describe(new LuaMember(name, LuaMemberKind.Property, get, [], typeof(V), Writable: true));
        if (LuaValueTypes.Find<V>() is { } math)
        {
            parts.Add((name, math.Kind, new InstancePartsGetter<T, V>(get, math).Invoke, new InstancePartsSetter<T, V>(set, math).Invoke, false));
            return this;
        }
        getters.Add((name, new InstanceGetter<T, V>(get).Invoke));
        setters.Add((name, new InstanceSetter<T, V>(set).Invoke));
        return this;
    }

    public LuaClass<T> ReadOnly<V>(string name, Func<T, V> get)
    {
        Describe(new LuaMember(name, LuaMemberKind.Property, get, [], typeof(V)));
        if (LuaValueTypes.Find<V>() is { } math) parts.Add((name, math.Kind, new InstancePartsGetter<T, V>(get, math).Invoke, null, false));
        else getters.Add((name, new InstanceGetter<T, V>(get).Invoke));
        return this;
    }

    public LuaClass<T> StaticProperty<V>(string name, Func<V> get, Action<V> set)
    {
        Describe(new LuaMember(name, LuaMemberKind.StaticProperty, get, [], typeof(V), Writable: true));
        if (LuaValueTypes.Find<V>() is { } math)
        {
            parts.Add((name, math.Kind, new StaticPartsGetter<V>(get, math).Invoke, new StaticPartsSetter<V>(set, math).Invoke, true));
            return this;
        }
        staticGetters.Add((name, new StaticGetter<V>(get).Invoke));
        staticSetters.Add((name, new StaticSetter<V>(set).Invoke));
        return this;
    }

    public LuaClass<T> StaticReadOnly<V>(string name, Func<V> get)
    {
        Describe(new LuaMember(name, LuaMemberKind.StaticProperty, get, [], typeof(V)));
        if (LuaValueTypes.Find<V>() is { } math) parts.Add((name, math.Kind, new StaticPartsGetter<V>(get, math).Invoke, null, true));
        else staticGetters.Add((name, new StaticGetter<V>(get).Invoke));
        return this;
    }

    /// <summary>
    /// A leaf stand-in for a member bound above under the same name: scripts reach it through LuaJIT's FFI with
    /// plain numbers, and the bound member still serves every other case (see <see cref="LeafShape"/>). Only
    /// for members that can never call back into scripts: the leaf function gets no state to do it with, and
    /// must not reach code that raises host events or logs.
    /// </summary>
    public LuaClass<T> Leaf(string name, LeafCall call)
    {
        leaves.Add((name, call));
        return this;
    }

    /// <summary>A value fixed at registration (pushed once into the class table).</summary>
    public LuaClass<T> Constant(string name, object? value)
    {
        Describe(new LuaMember(name, LuaMemberKind.Constant, null, [], value?.GetType(), Value: value));
        constants.Add((name, value));
        return this;
    }

    /// <summary>A static function that works on the Lua stack itself (variable arguments, several results).</summary>
    public LuaClass<T> RawFunction(string name, LuaHostCall raw)
    {
        Describe(new LuaMember(name, LuaMemberKind.RawFunction, raw, [], null));
        rawFunctions.Add((name, raw));
        return this;
    }

    /// <summary>A method that works on the Lua stack itself: self at 1, then the arguments.</summary>
    public LuaClass<T> RawMethod(string name, LuaHostCall raw)
    {
        Describe(new LuaMember(name, LuaMemberKind.RawMethod, raw, [], null));
        rawMethods.Add((name, raw));
        return this;
    }

    /// <summary>
    /// A callback type, reachable as a function of this class: <c>Class.Name(fn [, self])</c> makes a host
    /// <typeparamref name="D"/> that calls fn (with self first when given). Fields and parameters of type
    /// <typeparamref name="D"/> also take a plain function.
    /// </summary>
    public LuaClass<T> CallbackType<D>(string name, Func<LuaCallback, D> wrap) where D : Delegate
    {
        CallbackTypes.Register(wrap);
        Describe(new LuaMember(name, LuaMemberKind.CallbackType, null, [], typeof(D)));
        rawFunctions.Add((name, CallbackTypes.Maker<D>()));
        return this;
    }

    private LuaClass<T> AddStatic(string name, LuaOverload overload, Delegate source) =>
        Describe(Overload(name, LuaMemberKind.Function, overload, source, skip: 0)).Add(statics, name, overload);

    private LuaClass<T> AddConstructor(LuaOverload overload, Delegate source) =>
        Describe(Overload("New", LuaMemberKind.Constructor, overload, source, skip: 0)).Add(statics, "New", overload);

    private LuaClass<T> AddMethod(string name, LuaOverload overload, Delegate source) =>
        Describe(Overload(name, LuaMemberKind.Method, overload, source, skip: 1)).Add(methods, name, overload);

    private static LuaMember Overload(string name, LuaMemberKind kind, LuaOverload overload, Delegate source, int skip)
    {
        Type result = source.Method.ReturnType;
        return new LuaMember(name, kind, source, overload.Parameters[skip..], result == typeof(void) ? null : result);
    }

    private LuaClass<T> Add(List<(string Name, List<LuaOverload> Overloads)> members, string name, LuaOverload overload)
    {
        var index = members.FindIndex(m => m.Name == name);
        if (index < 0) members.Add((name, [overload]));
        else members[index].Overloads.Add(overload);
        return this;
    }

    internal override void Register(LuaState state, nint L)
    {
        var name = FullScriptName;
        var top = LuaNative.lua_gettop(L);
        state.Classes.PushBuilder(state, L);
        LuaStack.PushString(L, name);
        if (baseType is null) LuaNative.lua_pushnil(L);
        else if (state.Classes.Find(baseType) is not null) state.Classes.PushMetatable(state, L, baseType);
        else
        {
            LuaNative.lua_settop(L, top);
            throw new InvalidOperationException($"binding the class {name} failed: its base class {baseType.Name} is not bound; " +
                "register the table that binds it first (the engine's before the host's)");
        }

        LuaNative.lua_createtable(L, 0, 8);
        ObjectMetamethods.AddCommon(state, L, name);
        PushFunctions(state, L, name, methods);
        foreach (var (member, call) in rawMethods) SetFunction(state, L, name + "." + member, member, call, HostCallShape.Multiple);
        PushAccessors(state, L, name, getters);
        PushAccessors(state, L, name, setters);
        PushFunctions(state, L, name, statics);
        foreach (var (member, call) in rawFunctions) SetFunction(state, L, name + "." + member, member, call, HostCallShape.Multiple);
        PushAccessors(state, L, name, staticGetters);
        PushAccessors(state, L, name, staticSetters);
        PushParts(state, L, name);
        LuaNative.lua_createtable(L, 0, constants.Count);
        foreach (var (member, value) in constants)
        {
            LuaStack.PushString(L, member);
            LuaMarshal.PushObject(state, L, value);
            LuaNative.lua_rawset(L, -3);
        }

        if (LuaNative.lua_pcall(L, 11, 1, 0) != LuaNative.Ok)
        {
            var message = LuaStack.ToString(L, -1);
            LuaNative.lua_settop(L, top);
            throw new InvalidOperationException($"binding the class {name} failed: {message}");
        }
        if (leaves.Count > 0) LeafInstaller.Install(state, L, name, leaves);
        state.Classes.Add(this, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
    }

    private static void PushFunctions(LuaState state, nint L, string className, List<(string Name, List<LuaOverload> Overloads)> members)
    {
        LuaNative.lua_createtable(L, 0, members.Count);
        foreach (var (member, overloads) in members)
        {
            var fullName = className + "." + member;
            if (overloads.Count == 1)
                SetFunction(state, L, fullName, member, overloads[0].Invoke, HostCallShape.Single, overloads[0].ArgCount);
            else
                SetFunction(state, L, fullName, member, new LuaOverloadSet(fullName, [.. overloads]).Invoke, HostCallShape.Single);
        }
    }

    private static void PushAccessors(LuaState state, nint L, string className, List<(string Name, LuaHostCall Call)> accessors)
    {
        LuaNative.lua_createtable(L, 0, accessors.Count);
        foreach (var (member, call) in accessors) SetFunction(state, L, className + "." + member, member, call, HostCallShape.CallerChecks);
    }

    /// <summary>The math-type variables: { name, kind, getter, setter or nil, static } each.</summary>
    private void PushParts(LuaState state, nint L, string className)
    {
        LuaNative.lua_createtable(L, parts.Count, 0);
        var i = 0;
        foreach (var (member, kind, get, set, isStatic) in parts)
        {
            LuaNative.lua_createtable(L, 5, 0);
            LuaStack.PushString(L, member);
            LuaNative.lua_rawseti(L, -2, 1);
            LuaStack.PushString(L, kind.ToString());
            LuaNative.lua_rawseti(L, -2, 2);
            state.PushHostFunction(L, className + "." + member, get, HostCallShape.CallerChecks);
            LuaNative.lua_rawseti(L, -2, 3);
            if (set is null) LuaNative.lua_pushnil(L);
            else state.PushHostFunction(L, className + "." + member, set, HostCallShape.CallerChecks);
            LuaNative.lua_rawseti(L, -2, 4);
            LuaNative.lua_pushboolean(L, isStatic ? 1 : 0);
            LuaNative.lua_rawseti(L, -2, 5);
            LuaNative.lua_rawseti(L, -2, ++i);
        }
    }

    private static void SetFunction(LuaState state, nint L, string fullName, string key, LuaHostCall call, HostCallShape shape, int arity = -1)
    {
        LuaStack.PushString(L, key);
        state.PushHostFunction(L, fullName, call, shape, arity);
        LuaNative.lua_rawset(L, -3);
    }
}
