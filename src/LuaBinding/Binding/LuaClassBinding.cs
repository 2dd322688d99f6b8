namespace LuaBinding.Binding;

/// <summary>
/// One entry of a binding table: a host class (or enum) under a script name, in a module, with its members.
/// </summary>
public abstract class LuaClassBinding(string scriptName, string? module)
{
    public abstract Type Type { get; }

    /// <summary>The name inside its module; dots nest it ("LuaBehaviour.Extra").</summary>
    public string ScriptName { get; } = scriptName;

    /// <summary><see cref="LuaModule.Global"/> or a module table name such as <see cref="LuaModule.Brisendal"/>.</summary>
    public string? Module { get; } = module;

    public string FullScriptName => Module is null ? ScriptName : Module + "." + ScriptName;

    /// <summary>The bound class whose members this one inherits, if any.</summary>
    public virtual Type? BaseType => null;

    /// <summary>The members scripts see, in binding-table order (an enum's are its names, as constants).</summary>
    public abstract IReadOnlyList<LuaMember> Members { get; }

    /// <summary>Builds the class in <paramref name="state"/> (its base, when it has one, already built).</summary>
    internal abstract void Register(LuaState state, nint L);
}
