/*
 * Converts the engine's five math structs to and from Lua, either as tables with named fields or
 * as loose numbers on the stack. Create builds one entry of four delegates per struct, and Find
 * hands it out from a per-type cache. Boxed values take another way in: TryPushBoxed and
 * TryReadBoxed work out the struct type at run time, then call LuaMarshal's generic forms. Both
 * directions depend on the registry references in state.ValueMetatables, indexed by Kind, where 0
 * means that no metatable is set.
 */
using Engine;
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// The engine's math structs cross as Lua tables ({x, y, z}, {r, g, b, a}, ...) carrying the metatable of the
/// binding layer's script of the same name (lua/Vector3.lua etc., loaded by <see cref="LuaState.Start"/>), so
/// scripts get their arithmetic and methods; before the scripts ran the tables are plain.
/// </summary>
internal static unsafe class LuaValueTypes
{
    /// <summary>
    /// The numeric values index state.ValueMetatables, and TryReadBoxed casts a found index back to
    /// a Kind, so the order must match the order in which that array is filled.
    /// </summary>
    public enum Kind { Vector2, Vector3, Vector4, Quaternion, Color }

    /// <summary>
    /// Bounds the search in TryReadBoxed and must equal the number of kinds: a kind beyond it would
    /// still be pushed with its metatable but not be recognised when read back.
    /// </summary>
    public const int KindCount = 5;

    /// <summary>
    /// How one math type crosses: as a table (<see cref="Push"/>, <see cref="Read"/>), or, for variables, as its
    /// plain components (<see cref="PushParts"/>, <see cref="ReadParts"/> from consecutive stack positions).
    /// </summary>
    internal sealed class Entry<T>(Kind kind, LuaPusher<T> push, LuaReader<T> read, Func<nint, T, int> pushParts, Func<nint, int, T> readParts)
    {
        public Kind Kind { get; } = kind;
        public LuaPusher<T> Push { get; } = push;
        public LuaReader<T> Read { get; } = read;
        /// <summary>
        /// Returns how many numbers it pushed, 2 to 4.
        /// </summary>
        public Func<nint, T, int> PushParts { get; } = pushParts;
        public Func<nint, int, T> ReadParts { get; } = readParts;
    }

    /// <summary>
    /// The runtime initialises the field once per T, so the type tests in Create run a single time;
    /// a type that is not a math struct caches null.
    /// </summary>
    private static class Cache<T>
    {
        public static readonly Entry<T>? Entry = Create<T>();
    }

    public static Entry<T>? Find<T>() => Cache<T>.Entry;

    /// <summary>
    /// lua_tonumber gives 0 for a value that is not convertible, so a missing or wrong component
    /// becomes 0 without an error.
    /// </summary>
    private static float N(nint L, int index) => (float)LuaNative.lua_tonumber(L, index);

    /// <summary>
    /// Pushes components up to the first null and returns the count: (1, 2, 3) pushes three numbers
    /// and returns 3.
    /// </summary>
    private static int Numbers(nint L, float a, float b, float? c = null, float? d = null)
    {
        LuaNative.lua_pushnumber(L, a);
        LuaNative.lua_pushnumber(L, b);
        if (c is not { } third) return 2;
        LuaNative.lua_pushnumber(L, third);
        if (d is not { } fourth) return 3;
        LuaNative.lua_pushnumber(L, fourth);
        return 4;
    }

    private static Entry<T>? Create<T>()
    {
        // Held as object because the compiler cannot see that Entry<Vector3> is Entry<T>; the
        // final cast succeeds since each branch has tested T. Quaternion and Color pass 1 for an
        // absent fourth field, so {r = 1} reads as the colour (1, 0, 0, 1) and an empty table as
        // the quaternion (0, 0, 0, 1), while Vector4 gets w = 0.
        object? entry = typeof(T) == typeof(Vector3) ? new Entry<Vector3>(Kind.Vector3,
                (s, L, v) => PushTable(s, L, Kind.Vector3, v.x, v.y, v.z, null, "x"u8, "y"u8, "z"u8, default),
                (s, L, i) => { Read(L, i, "Vector3", out var x, out var y, out var z, out _, "x"u8, "y"u8, "z"u8, default); return new Vector3(x, y, z); },
                (L, v) => Numbers(L, v.x, v.y, v.z),
                (L, i) => new Vector3(N(L, i), N(L, i + 1), N(L, i + 2)))
            : typeof(T) == typeof(Vector2) ? new Entry<Vector2>(Kind.Vector2,
                (s, L, v) => PushTable(s, L, Kind.Vector2, v.x, v.y, null, null, "x"u8, "y"u8, default, default),
                (s, L, i) => { Read(L, i, "Vector2", out var x, out var y, out _, out _, "x"u8, "y"u8, default, default); return new Vector2(x, y); },
                (L, v) => Numbers(L, v.x, v.y),
                (L, i) => new Vector2(N(L, i), N(L, i + 1)))
            : typeof(T) == typeof(Vector4) ? new Entry<Vector4>(Kind.Vector4,
                (s, L, v) => PushTable(s, L, Kind.Vector4, v.x, v.y, v.z, v.w, "x"u8, "y"u8, "z"u8, "w"u8),
                (s, L, i) => { Read(L, i, "Vector4", out var x, out var y, out var z, out var w, "x"u8, "y"u8, "z"u8, "w"u8); return new Vector4(x, y, z, w); },
                (L, v) => Numbers(L, v.x, v.y, v.z, v.w),
                (L, i) => new Vector4(N(L, i), N(L, i + 1), N(L, i + 2), N(L, i + 3)))
            : typeof(T) == typeof(Quaternion) ? new Entry<Quaternion>(Kind.Quaternion,
                (s, L, v) => PushTable(s, L, Kind.Quaternion, v.x, v.y, v.z, v.w, "x"u8, "y"u8, "z"u8, "w"u8),
                (s, L, i) => { Read(L, i, "Quaternion", out var x, out var y, out var z, out var w, "x"u8, "y"u8, "z"u8, "w"u8, 1f); return new Quaternion(x, y, z, w); },
                (L, v) => Numbers(L, v.x, v.y, v.z, v.w),
                (L, i) => new Quaternion(N(L, i), N(L, i + 1), N(L, i + 2), N(L, i + 3)))
            : typeof(T) == typeof(Color) ? new Entry<Color>(Kind.Color,
                (s, L, v) => PushTable(s, L, Kind.Color, v.r, v.g, v.b, v.a, "r"u8, "g"u8, "b"u8, "a"u8),
                (s, L, i) => { Read(L, i, "Color", out var r, out var g, out var b, out var a, "r"u8, "g"u8, "b"u8, "a"u8, 1f); return new Color(r, g, b, a); },
                (L, v) => Numbers(L, v.r, v.g, v.b, v.a),
                (L, i) => new Color(N(L, i), N(L, i + 1), N(L, i + 2), N(L, i + 3)))
            : null;
        return (Entry<T>?)entry;
    }

    /// <summary>
    /// Each pattern recovers the static type that the generic Push needs, so a new struct needs a
    /// case here too. When it returns false nothing has been pushed, and the caller can try another
    /// form.
    /// </summary>
    public static bool TryPushBoxed(LuaState state, nint L, object value)
    {
        switch (value)
        {
            case Vector3 v: LuaMarshal.Push(state, L, v); return true;
            case Vector2 v: LuaMarshal.Push(state, L, v); return true;
            case Vector4 v: LuaMarshal.Push(state, L, v); return true;
            case Quaternion v: LuaMarshal.Push(state, L, v); return true;
            case Color v: LuaMarshal.Push(state, L, v); return true;
            default: return false;
        }
    }

    /// <summary>A table carrying one of the math metatables becomes that struct (boxed).</summary>
    public static bool TryReadBoxed(LuaState state, nint L, int index, out object? value)
    {
        value = null;
        // With no metatable Lua pushes nothing, so there is nothing to pop.
        if (LuaNative.lua_getmetatable(L, index) == 0) return false;
        var kind = -1;
        for (var k = 0; k < KindCount && kind < 0; k++)
        {
            var reference = state.ValueMetatables[k];
            // An unset reference has no metatable to compare with.
            if (reference == 0) continue;
            LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, reference);
            // The candidate is at -1 and the value's own metatable at -2; raw equality tests
            // identity without running a metamethod.
            if (LuaNative.lua_rawequal(L, -1, -2) != 0) kind = k;
            LuaNative.lua_settop(L, -2);
        }
        // Pops the value's metatable before the conversion, so that a negative index points at the
        // original value again.
        LuaNative.lua_settop(L, -2);
        // A kind still at -1 matches no case and gives null, hence false.
        value = (Kind)kind switch
        {
            Kind.Vector2 => LuaMarshal.To<Vector2>(state, L, index),
            Kind.Vector3 => LuaMarshal.To<Vector3>(state, L, index),
            Kind.Vector4 => LuaMarshal.To<Vector4>(state, L, index),
            Kind.Quaternion => LuaMarshal.To<Quaternion>(state, L, index),
            Kind.Color => LuaMarshal.To<Color>(state, L, index),
            _ => null,
        };
        return value is not null;
    }

    private static void PushTable(LuaState state, nint L, Kind kind, float a, float b, float? c, float? d,
        ReadOnlySpan<byte> ka, ReadOnlySpan<byte> kb, ReadOnlySpan<byte> kc, ReadOnlySpan<byte> kd)
    {
        LuaNative.lua_createtable(L, 0, 4);
        SetField(L, ka, a);
        SetField(L, kb, b);
        if (c is { } third) SetField(L, kc, third);
        if (d is { } fourth) SetField(L, kd, fourth);
        // Without a metatable the table stays plain, and TryReadBoxed will not take it for a
        // struct.
        var metatable = state.ValueMetatables[(int)kind];
        if (metatable == 0) return;
        LuaNative.lua_rawgeti(L, LuaNative.RegistryIndex, metatable);
        LuaNative.lua_setmetatable(L, -2);
    }

    /// <summary>
    /// Expects the target table on top of the stack; once key and value are pushed it sits at -3,
    /// and rawset pops both.
    /// </summary>
    private static void SetField(nint L, ReadOnlySpan<byte> key, float value)
    {
        LuaStack.PushKey(L, key);
        LuaNative.lua_pushnumber(L, value);
        LuaNative.lua_rawset(L, -3);
    }

    /// <summary>
    /// Requires a table but not a metatable, so scripts may pass a plain one: {x = 1, z = 3} reads
    /// as the Vector3 (1, 0, 3).
    /// </summary>
    private static void Read(nint L, int index, string typeName, out float a, out float b, out float c, out float d,
        ReadOnlySpan<byte> ka, ReadOnlySpan<byte> kb, ReadOnlySpan<byte> kc, ReadOnlySpan<byte> kd, float missingD = 0f)
    {
        if (LuaStack.TypeOf(L, index) != LuaType.Table) throw LuaMarshal.Expected(typeName, L, index);
        // Field pushes a key before it looks at the table, which would shift a negative index;
        // with 5 values on the stack, -1 becomes 5.
        var table = index < 0 ? LuaNative.lua_gettop(L) + index + 1 : index;
        a = Field(L, table, ka, 0f);
        b = Field(L, table, kb, 0f);
        // An empty key marks a component the struct lacks, so no lookup is made.
        c = kc.IsEmpty ? 0f : Field(L, table, kc, 0f);
        d = kd.IsEmpty ? 0f : Field(L, table, kd, missingD);
    }

    private static float Field(nint L, int table, ReadOnlySpan<byte> key, float missing)
    {
        LuaStack.PushKey(L, key);
        LuaNative.lua_rawget(L, table);
        // Tests the exact type, so a numeric string such as "5" counts as missing instead of being
        // converted.
        var value = LuaNative.lua_type(L, -1) == (int)LuaType.Number ? (float)LuaNative.lua_tonumber(L, -1) : missing;
        LuaNative.lua_settop(L, -2);
        return value;
    }
}
