namespace LuaBinding.Binding;

/// <summary>Where a bound class appears: as a global, or inside the module table "Brisendal".</summary>
public static class LuaModule
{
    public const string? Global = null;
    public const string Brisendal = "Brisendal";
}
