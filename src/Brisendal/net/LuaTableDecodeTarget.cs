using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Decodes into script tables made in the state of the table being filled. Every table it makes is appended to
/// the given list, which is the host's only hold on them (the network manager empties it at its next decoded
/// pump). An array with an empty key replaces the table being filled.
/// </summary>
public readonly struct LuaTableDecodeTarget(LuaBinding.LuaState state, List<LuaTable> made) : IDecodeTarget<LuaTable>
{
    public LuaTable NewTable()
    {
        var table = state.NewTable();
        made.Add(table);
        return table;
    }

    public void SetInteger(LuaTable table, string key, int value) => table.Set(key, value);

    public void SetNumber(LuaTable table, string key, double value) => table.Set(key, value);

    public void SetBoolean(LuaTable table, string key, bool value) => table.Set(key, value);

    public void SetString(LuaTable table, string key, string value) => table.Set(key, value);

    public void SetTable(LuaTable table, string key, LuaTable value) => table.Set(key, value);

    public void SetElement(LuaTable array, int index, LuaTable element) => array.Set(index, element);

    public bool EmptyKeyArrayReplacesTarget => true;
}
