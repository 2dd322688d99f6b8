namespace LuaBinding.Binding;

/// <summary>What a member of a bound class is to scripts.</summary>
public enum LuaMemberKind
{
    /// <summary><c>Class.New(...)</c>.</summary>
    Constructor,
    /// <summary><c>Class.Name(...)</c>.</summary>
    Function,
    /// <summary><c>object:Name(...)</c>.</summary>
    Method,
    /// <summary><c>object.name</c>.</summary>
    Property,
    /// <summary><c>Class.name</c>.</summary>
    StaticProperty,
    /// <summary><c>Class.NAME</c>, fixed at registration.</summary>
    Constant,
    /// <summary><c>Class.Name(...)</c> that reads the Lua stack itself: any arguments, any results.</summary>
    RawFunction,
    /// <summary><c>object:Name(...)</c> that reads the Lua stack itself.</summary>
    RawMethod,
    /// <summary><c>Class.Name(fn [, self])</c> makes the host callback type; fields of that type take a function.</summary>
    CallbackType,
}

/// <summary>
/// One member of a binding-table entry, as described for the script API reference: its kind, the delegate the
/// table calls (whose body calls the C# member it stands for), and the host types it takes and gives.
/// </summary>
/// <param name="Parameters">Host types of the arguments, self excluded.</param>
/// <param name="Result">Host type of the result; null when it gives none (or, for raw members, is not known).</param>
/// <param name="Writable">Whether scripts may assign a property.</param>
/// <param name="Value">A constant's value.</param>
public sealed record LuaMember(string Name, LuaMemberKind Kind, Delegate? Source, IReadOnlyList<Type> Parameters, Type? Result,
    bool Writable = false, object? Value = null);
