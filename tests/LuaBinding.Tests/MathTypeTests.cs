/*
 * Checks that vectors, quaternions and colors cross between host and scripts, where they are
 * tables with a metatable for their type. The constructor binds the script names Host and Body,
 * then starts the state, which loads the script side of the math types. The tests then cover
 * function arguments and results, the operations written in Lua, agreement with the engine's own
 * rotations, properties of a math type, errors on misuse, and values read as plain objects.
 */
using Engine;
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace LuaBinding.Tests;

public sealed class MathTypeTests : IDisposable
{
    private readonly LuaState lua = new();

    // Bound before the value-type scripts run, as the host does: its script manager binds everything when it is
    // created and starts the state later.
    public MathTypeTests()
    {
        // Most of these change the value they get, so a result proves that the argument was read
        // and a new value written back. Same returns its quaternion untouched to check the plain
        // round trip.
        LuaBinder.Register(lua, [LuaClass<LuaStatic>.Static(typeof(MathTypeTests), "Host")
            .Function("Up", (Vector3 v) => v + new Vector3(0, 1, 0))
            .Function("Swap", (Vector2 v) => new Vector2(v.y, v.x))
            .Function("Grow", (Vector4 v) => v * 2)
            .Function("Same", (Quaternion q) => q)
            .Function("Redder", (Color c) => new Color(1, c.g, c.b, c.a))
            .StaticProperty("Tint", () => Tint, v => Tint = v)
            .Function("Euler", (float x, float y, float z) => Quaternion.Euler(x, y, z))
            .Function("Rotate", (Quaternion q, Vector3 v) => q * v),
            new LuaClass<Body>("Body").Constructor(() => new Body())
                .Property("position", (Body b) => b.Position, (b, v) => b.Position = v)
                .ReadOnly("rotation", (Body b) => b.Rotation)]);
        lua.Start();
    }

    /// <summary>
    /// Static, so it is shared by all test instances and keeps its value from one test to the next;
    /// a test must set it before it relies on it.
    /// </summary>
    private static Color Tint { get; set; } = new(0, 0, 1, 1);

    public sealed class Body
    {
        public Vector3 Position = new(1, 2, 3);
        public Quaternion Rotation = new(0, 0, 0, 1);
    }

    public void Dispose() => lua.Dispose();

    /// <summary>
    /// Missing vector parts count as 0: { x = 1 } arrives as (1, 0, 0), and Up makes it (1, 1, 0).
    /// Color.blue is (0, 0, 1, 1), and Redder sets only its red part to 1.
    /// </summary>
    [Theory]
    [InlineData("tostring(Host.Up(Vector3.New(1, 2, 3)))", "(1.00, 3.00, 3.00)")]
    [InlineData("Host.Up({ x = 1 }) == Vector3.New(1, 1, 0)", true)] // a plain table converts too
    [InlineData("tostring(Host.Swap(Vector2(1, 2)))", "(2.00, 1.00)")]
    [InlineData("Host.Grow(Vector4.New(1, 2, 3, 4)).w", 8.0)]
    [InlineData("Host.Same(Quaternion.Euler(0, 90, 0)) == Quaternion.AngleAxis(90, Vector3.up)", true)]
    [InlineData("tostring(Host.Redder(Color.blue))", "RGBA(1.000, 0.000, 1.000, 1.000)")]
    [InlineData("Host.Redder({ r = 0, g = 0, b = 0 }).a", 1.0)] // a missing alpha is opaque
    [InlineData("getmetatable(Host.Up(Vector3.zero)) == Vector3", true)]
    public void Math_values_cross_both_ways_as_tables_with_their_metatables(string expression, object expected)
    {
        Assert.Equal(expected, lua.DoString($"local r = {expression} return r")[0]);
    }

    /// <summary>
    /// The first case follows the usual precedence: (1, 2, 3) + (2, 2, 2) - (0, 0, 1) = (3, 4, 4),
    /// so z is 4. In the identity case, * binds tighter than ==, so the product is compared.
    /// </summary>
    [Theory]
    [InlineData("(Vector3.New(1, 2, 3) + Vector3.one * 2 - Vector3.New(0, 0, 1) / 1).z", 4.0)]
    [InlineData("Vector3.New(3, 4, 0).magnitude", 5.0)]
    [InlineData("Vector3.New(0, 5, 0).normalized == Vector3.up", true)]
    [InlineData("Vector3.Dot(Vector3.right, Vector3.up)", 0.0)]
    [InlineData("Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward", true)]
    [InlineData("Vector3.Lerp(Vector3.zero, Vector3.one * 10, 0.25).x", 2.5)]
    [InlineData("(-Vector2.New(1, 2)).y", -2.0)]
    [InlineData("Vector2.Distance(Vector2.zero, Vector2.New(3, 4))", 5.0)]
    [InlineData("(Quaternion.Euler(0, 90, 0) * Vector3.forward) == Vector3.right", true)]
    [InlineData("Quaternion.identity * Quaternion.Euler(10, 0, 0) == Quaternion.Euler(10, 0, 0)", true)]
    [InlineData("Color.Lerp(Color.black, Color.white, 0.5).g", 0.5)]
    [InlineData("(Color.red * 0.5).r", 0.5)]
    public void The_math_scripts_offer_the_usual_operations(string expression, object expected)
    {
        Assert.Equal(expected, lua.DoString($"return {expression}")[0]);
    }

    /// <summary>
    /// Turns about different axes don't commute, so the cases with several angles would reveal a
    /// script that applies them in another order than the engine.
    /// </summary>
    [Theory]
    [InlineData(30, 60, 10)]
    [InlineData(-45, 170, 90)]
    [InlineData(0, 0, 270)]
    public void Script_rotations_agree_with_the_engine(float x, float y, float z)
    {
        // The angles go into the script as text. The first result compares the quaternions
        // themselves; the second turns the same vector once in Lua and once in the host.
        var results = lua.DoString($"""
            local q = Quaternion.Euler({x}, {y}, {z})
            local v = Vector3.New(1, 2, 3)
            return q == Host.Euler({x}, {y}, {z}), (q * v) == Host.Rotate(q, v)
            """);

        Assert.Equal(new object?[] { true, true }, results);
    }

    [Fact]
    public void Math_type_variables_read_and_write_as_tables_with_their_metatables()
    {
        // Reading position gives a table, and the sum is a new one, so the host value changes only
        // through the assignment. Assigning { y = 5 } replaces the whole vector: x becomes 0 and
        // doesn't keep the 1 that Body starts with.
        var results = lua.DoString("""
            local b = Body.New()
            b.position = b.position + Vector3.one
            Host.Tint = Color.red
            local partial = Body.New()
            partial.position = { y = 5 }
            return tostring(b.position), getmetatable(b.rotation) == Quaternion, tostring(Host.Tint), partial.position.x, partial.position.y
            """);

        Assert.Equal(new object?[] { "(2.00, 3.00, 4.00)", true, "RGBA(1.000, 0.000, 0.000, 1.000)", 0.0, 5.0 }, results);
    }

    /// <summary>
    /// An instance property counts the object as argument 1, so its value is #2; a static property
    /// has no object, so its value is #1.
    /// </summary>
    [Theory]
    [InlineData("Body.New().position = 'up'", "test.lua:1: bad argument #2 to 'Body.position' (Vector3 expected, got string)")]
    [InlineData("Body.New().rotation = Quaternion.identity", "test.lua:1: 'rotation' of Body is read-only")]
    [InlineData("Host.Tint = 3", "test.lua:1: bad argument #1 to 'Host.Tint' (Color expected, got number)")]
    public void Misusing_a_math_type_variable_is_a_script_error_at_the_line(string code, string message)
    {
        var error = Assert.Throws<LuaException>(() => lua.DoString(code, "test.lua"));

        Assert.Equal(message, error.ScriptMessage);
    }

    [Fact]
    public void Math_values_become_structs_when_read_as_objects()
    {
        // The vector goes in as a host struct, is a table while the script has it, and comes out
        // as a struct again. The color is made in the script and has no host value behind it.
        using var f = (LuaFunction)lua.DoString("return function(v) return v, Color.New(0, 1, 0, 1) end")[0]!;

        var results = f.Call(new Vector3(1, 2, 3));

        Assert.Equal(new Vector3(1, 2, 3), results[0]);
        Assert.Equal(new Color(0, 1, 0, 1), results[1]);
        Assert.Equal(new Quaternion(0, 0, 0, 1), lua.DoString("return Quaternion.identity")[0]);
    }
}
