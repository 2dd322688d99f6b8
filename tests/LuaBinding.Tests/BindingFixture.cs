/*
 * Supplies the host side of the binder tests: small classes with predictable results, and the
 * tables that expose them to Lua. Hero and its subclass Boss cover objects, inheritance and
 * callbacks, Numbers covers static members and overloads, and Echo covers conversions. Once a
 * table is registered in a state, a script call runs the lambda bound under that name. Names,
 * numbers and overload order show up in the tests' expected results, so a change here usually
 * needs one there.
 */
using LuaBinding.Binding;
using LuaBinding.Handles;

namespace LuaBinding.Tests;

/// <summary>
/// Scripts see the members as numbers, and tests expect Fire to arrive as 2.
/// </summary>
public enum Element
{
    Water = 1,
    Fire = 2,
}

public delegate void HitHandler(Hero target, int damage);

public delegate void ChangeHandler();

/// <summary>
/// Name and Element are properties, Level and the two delegates plain fields; the table binds both
/// kinds through getter and setter lambdas. A new Hero has Level 0 and so Hp 0.
/// </summary>
public class Hero(string name)
{
    public string Name { get; set; } = name;
    public int Level;
    public int Hp => Level * 10;
    public Element Element { get; set; } = Element.Water;
    public HitHandler? OnHit;
    public ChangeHandler? OnChange;

    public string Greet(string other) => $"{Name} greets {other}";
    public int Attack() => Level;
    public int Attack(int bonus) => Level + bonus;
    /// <summary>
    /// The message has to come back unchanged as the text of the script error.
    /// </summary>
    public void Fail() => throw new InvalidOperationException($"{Name} cannot do that");
    public void Hit(Hero target, int damage) => OnHit?.Invoke(target, damage);
    public void Change() => OnChange?.Invoke();
    public override string ToString() => $"Hero {Name}";
}

public sealed class Boss(string name, int phase) : Hero(name)
{
    public int Phase { get; } = phase;
    public string Roar() => $"{Name} roars in phase {Phase}";
}

/// <summary>
/// Describe's overloads differ in parameter type, Random's in int against float, and Count's in the
/// number of parameters. The returned text or number tells which one ran.
/// </summary>
public static class Numbers
{
    public static double Add(double a, double b) => a + b;
    public static string Describe(double x) => "number " + x;
    public static string Describe(string s) => "string " + s;
    public static string Describe(Hero h) => "hero " + h.Name;
    public static string Random(int min, int max) => $"int {min}..{max}";
    public static string Random(float min, float max) => $"float {min}..{max}";
    public static int Count(int a) => 1;
    public static int Count(int a, int b) => 2;
    /// <summary>
    /// Shared by the whole process, so a test that changes it must set it back to 3.
    /// </summary>
    public static int Tries { get; set; } = 3;
}

/// <summary>The binding table the tests use, written the way game programmers write theirs.</summary>
public static class TestBindings
{
    /// <summary>
    /// Boss stands before Hero, the base it names, so registration has to cope with a base that
    /// comes later. A name bound twice, such as Attack, adds an overload, and the lambda's
    /// parameter types decide which Lua values it accepts. A callback type builds a host delegate
    /// that forwards its arguments to the Lua function behind cb.
    /// </summary>
    public static readonly LuaClassBinding[] Table =
    [
        new LuaClass<Boss>("Boss", LuaModule.Brisendal).Base<Hero>()
            .Constructor((string name, int phase) => new Boss(name, phase))
            .ReadOnly("phase", (Boss b) => b.Phase)
            .Method("Roar", (Boss b) => b.Roar()),
        new LuaClass<Hero>("Hero", LuaModule.Brisendal)
            .Constructor((string name) => new Hero(name))
            .Property("name", (Hero h) => h.Name, (h, v) => h.Name = v)
            .Property("level", (Hero h) => h.Level, (h, v) => h.Level = v)
            .Property("element", (Hero h) => h.Element, (h, v) => h.Element = v)
            .ReadOnly("hp", (Hero h) => h.Hp)
            .Property("onHit", (Hero h) => h.OnHit, (h, v) => h.OnHit = v)
            .Property("onChange", (Hero h) => h.OnChange, (h, v) => h.OnChange = v)
            .Method("Greet", (Hero h, string other) => h.Greet(other))
            .Method("Attack", (Hero h) => h.Attack())
            .Method("Attack", (Hero h, int bonus) => h.Attack(bonus))
            .Method("Fail", (Hero h) => h.Fail())
            .Method("Hit", (Hero h, Hero target, int damage) => h.Hit(target, damage))
            .Method("Change", (Hero h) => h.Change())
            .CallbackType("HitHandler", cb => new HitHandler((target, damage) => cb.Invoke(target, damage)))
            .CallbackType("ChangeHandler", cb => new ChangeHandler(cb.Invoke)),
        LuaClass<LuaStatic>.Static(typeof(Numbers), "Numbers")
            .Function("Add", (double a, double b) => Numbers.Add(a, b))
            .Function("Describe", (double x) => Numbers.Describe(x))
            .Function("Describe", (string s) => Numbers.Describe(s))
            .Function("Describe", (Hero h) => Numbers.Describe(h))
            .Function("Random", (int a, int b) => Numbers.Random(a, b))
            .Function("Random", (float a, float b) => Numbers.Random(a, b))
            .Function("Count", (int a) => Numbers.Count(a))
            .Function("Count", (int a, int b) => Numbers.Count(a, b))
            .StaticProperty("Tries", () => Numbers.Tries, v => Numbers.Tries = v)
            .StaticReadOnly("Version", () => "1.2")
            .Constant("Max", 99)
            .RawFunction("Pack", (s, L) =>
            {
                // gettop is read before the push, so Pack(1, 2, 3) pushes 3. The 1 returned below
                // tells Lua how many results were pushed.
                LuaBinding.Interop.LuaNative.lua_pushnumber(L, LuaBinding.Interop.LuaNative.lua_gettop(L));
                return 1;
            }),
        new LuaEnum<Element>("Element"),
    ];
}

/// <summary>Echo functions, one per host type: each returns what it was given, so a round trip shows both ways.</summary>
public static class Echo
{
    /// <summary>
    /// The lambda's parameter type picks the conversion under test. TypeOf takes object instead and
    /// names the host type the binder chose by itself, such as Double for 3.
    /// </summary>
    public static readonly LuaClassBinding Binding = LuaClass<LuaStatic>.Static(typeof(Echo), "Echo")
        .Function("SByte", (sbyte v) => v).Function("Byte", (byte v) => v)
        .Function("Short", (short v) => v).Function("UShort", (ushort v) => v)
        .Function("Int", (int v) => v).Function("UInt", (uint v) => v)
        .Function("Long", (long v) => v).Function("ULong", (ulong v) => v)
        .Function("Float", (float v) => v).Function("Double", (double v) => v)
        .Function("Decimal", (decimal v) => v).Function("Char", (char v) => v)
        .Function("Bool", (bool v) => v).Function("String", (string v) => v)
        .Function("Bytes", (byte[] v) => v).Function("Ints", (int[] v) => v)
        .Function("Strings", (string[] v) => v).Function("Object", (object v) => v)
        .Function("Element", (Element v) => v).Function("Hero", (Hero v) => v)
        .Function("Table", (LuaTable v) => v).Function("Function", (LuaFunction v) => v)
        .Function("Heroes", (Hero[] v) => v)
        .Function("TypeOf", (object v) => v is null ? "null" : v.GetType().Name);
}
