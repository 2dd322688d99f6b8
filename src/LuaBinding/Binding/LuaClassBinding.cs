namespace LuaBinding.Binding;

/// <summary>One class as scripts see it (completed with the class binder).</summary>
public abstract class LuaClassBinding
{
    public abstract Type Type { get; }
    public abstract string FullScriptName { get; }
}
