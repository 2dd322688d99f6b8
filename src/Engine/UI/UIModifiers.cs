namespace Engine.UI;

/// <summary>
/// How many canvas groups and masks are enabled in a runtime, so graphics skip looking up their ancestors for
/// them in the common case of a screen that has none.
/// </summary>
internal sealed class UIModifiers
{
    public int canvasGroups;
    public int masks;

    public static UIModifiers Current => EngineRuntime.Current.GetService<UIModifiers>();
}
