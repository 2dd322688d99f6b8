namespace Brisendal;

/// <summary>
/// Decodes into host dictionaries: integers as <see cref="int"/>, "float" and tag-4 numbers as <see cref="double"/>,
/// booleans, strings, and arrays as lists of dictionaries. An array with an empty key is read and dropped.
/// </summary>
public readonly struct DictionaryDecodeTarget : IDecodeTarget<Dictionary<string, object>>
{
    // Array tables are dictionaries too while they fill; their elements are kept in order under this key.
    const string Elements = "";

    public Dictionary<string, object> NewTable() => [];

    public void SetInteger(Dictionary<string, object> table, string key, int value) => table[key] = value;

    public void SetNumber(Dictionary<string, object> table, string key, double value) => table[key] = value;

    public void SetBoolean(Dictionary<string, object> table, string key, bool value) => table[key] = value;

    public void SetString(Dictionary<string, object> table, string key, string value) => table[key] = value;

    public void SetTable(Dictionary<string, object> table, string key, Dictionary<string, object> value) =>
        table[key] = value.TryGetValue(Elements, out var list) ? list : new List<Dictionary<string, object>>();

    public void SetElement(Dictionary<string, object> array, int index, Dictionary<string, object> element)
    {
        if (!array.TryGetValue(Elements, out var list)) array[Elements] = list = new List<Dictionary<string, object>>();
        ((List<Dictionary<string, object>>)list).Add(element);
    }

    public bool EmptyKeyArrayReplacesTarget => false;
}
