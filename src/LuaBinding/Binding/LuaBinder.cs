namespace LuaBinding.Binding;

/// <summary>Builds the classes of binding tables into a state.</summary>
public static class LuaBinder
{
    /// <summary>
    /// Registers every entry; a class whose base is in the same table is built after it, whatever the order.
    /// </summary>
    public static void Register(LuaState state, IEnumerable<LuaClassBinding> table)
    {
        var L = state.EnterFromHost();
        var pending = table.ToList();
        var inTable = pending.Select(b => b.Type).ToHashSet();
        while (pending.Count > 0)
        {
            var ready = pending.FirstOrDefault(b => b.BaseType is null || !inTable.Contains(b.BaseType) || state.Classes.Find(b.BaseType) is not null)
                ?? throw new InvalidOperationException("the binding table has a cycle of base classes: "
                    + string.Join(", ", pending.Select(b => b.FullScriptName)));
            ready.Register(state, L);
            pending.Remove(ready);
        }
    }
}
