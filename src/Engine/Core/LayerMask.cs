namespace Engine;

/// <summary>A set of the 32 object layers, and the names of the built-in layers ("Default" is layer 0).</summary>
public struct LayerMask
{
    private static readonly string[] BuiltInNames =
        ["Default", "TransparentFX", "Ignore Raycast", "", "Water", "UI", "", ""];

    public int value;

    public LayerMask(int value) { this.value = value; }

    public static implicit operator int(LayerMask mask) => mask.value;
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The layer number of a built-in layer name, or -1 when there is no such layer.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        return Array.IndexOf(BuiltInNames, layerName);
    }

    public static string LayerToName(int layer) => layer >= 0 && layer < BuiltInNames.Length ? BuiltInNames[layer] : "";

    public static int GetMask(params string[] layerNames)
    {
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
