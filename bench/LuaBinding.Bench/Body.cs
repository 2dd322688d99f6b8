using Engine;

namespace LuaBinding.Bench;

/// <summary>A bound object with a Vector3 property (case 2).</summary>
public sealed class Body
{
    public Vector3 position { get; set; } = new(1, 2, 3);
}

public static class Statics
{
    public static double Add(double a, double b) => a + b;
}
