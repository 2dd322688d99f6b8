using System.Globalization;
using System.Runtime.CompilerServices;
using LuaBinding.Handles;
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Moves values between the host and a Lua stack. The generic forms are what bound members use: for numbers,
/// booleans and strings the type tests fold away when the JIT specialises them, so nothing is boxed; other types
/// go through a converter chosen once per type (<see cref="LuaConverter{T}"/>).
/// </summary>
public static class LuaMarshal
{
    public static void Push<T>(LuaState state, nint L, T value)
    {
        if (typeof(T) == typeof(double)) LuaNative.lua_pushnumber(L, Unsafe.As<T, double>(ref value));
        else if (typeof(T) == typeof(float)) LuaNative.lua_pushnumber(L, Unsafe.As<T, float>(ref value));
        else if (typeof(T) == typeof(int)) LuaNative.lua_pushnumber(L, Unsafe.As<T, int>(ref value));
        else if (typeof(T) == typeof(bool)) LuaNative.lua_pushboolean(L, Unsafe.As<T, bool>(ref value) ? 1 : 0);
        else if (typeof(T) == typeof(long)) LuaNative.lua_pushnumber(L, Unsafe.As<T, long>(ref value));
        else if (typeof(T) == typeof(uint)) LuaNative.lua_pushnumber(L, Unsafe.As<T, uint>(ref value));
        else if (typeof(T) == typeof(short)) LuaNative.lua_pushnumber(L, Unsafe.As<T, short>(ref value));
        else if (typeof(T) == typeof(ushort)) LuaNative.lua_pushnumber(L, Unsafe.As<T, ushort>(ref value));
        else if (typeof(T) == typeof(byte)) LuaNative.lua_pushnumber(L, Unsafe.As<T, byte>(ref value));
        else if (typeof(T) == typeof(sbyte)) LuaNative.lua_pushnumber(L, Unsafe.As<T, sbyte>(ref value));
        else if (typeof(T) == typeof(ulong)) LuaNative.lua_pushnumber(L, Unsafe.As<T, ulong>(ref value));
        else if (typeof(T) == typeof(char)) LuaNative.lua_pushnumber(L, Unsafe.As<T, char>(ref value));
        else if (typeof(T) == typeof(string)) LuaStack.PushString(L, Unsafe.As<T, string>(ref value));
        else LuaConverter<T>.Push(state, L, value);
    }

    public static T To<T>(LuaState state, nint L, int index)
    {
        if (typeof(T) == typeof(double)) { var v = ToNumber(L, index); return Unsafe.As<double, T>(ref v); }
        if (typeof(T) == typeof(float)) { var v = (float)ToNumber(L, index); return Unsafe.As<float, T>(ref v); }
        if (typeof(T) == typeof(int)) { var v = (int)ToBits(L, index, 32); return Unsafe.As<int, T>(ref v); }
        if (typeof(T) == typeof(bool)) { var v = LuaNative.lua_toboolean(L, index) != 0; return Unsafe.As<bool, T>(ref v); }
        if (typeof(T) == typeof(long)) { var v = (long)ToBits(L, index, 64); return Unsafe.As<long, T>(ref v); }
        if (typeof(T) == typeof(uint)) { var v = (uint)ToBits(L, index, 32); return Unsafe.As<uint, T>(ref v); }
        if (typeof(T) == typeof(short)) { var v = (short)ToBits(L, index, 16); return Unsafe.As<short, T>(ref v); }
        if (typeof(T) == typeof(ushort)) { var v = (ushort)ToBits(L, index, 16); return Unsafe.As<ushort, T>(ref v); }
        if (typeof(T) == typeof(byte)) { var v = (byte)ToBits(L, index, 8); return Unsafe.As<byte, T>(ref v); }
        if (typeof(T) == typeof(sbyte)) { var v = (sbyte)ToBits(L, index, 8); return Unsafe.As<sbyte, T>(ref v); }
        if (typeof(T) == typeof(ulong)) { var v = ToBits(L, index, 64); return Unsafe.As<ulong, T>(ref v); }
        if (typeof(T) == typeof(char)) { var v = (char)ToBits(L, index, 16); return Unsafe.As<char, T>(ref v); }
        if (typeof(T) == typeof(string)) { var v = ToStringArg(L, index); return Unsafe.As<string?, T>(ref v); }
        return LuaConverter<T>.Read(state, L, index);
    }

    /// <summary>Whether the value at <paramref name="index"/> can become a <typeparamref name="T"/> (overload choice).</summary>
    public static bool Accepts<T>(LuaState state, nint L, int index)
    {
        var type = LuaStack.TypeOf(L, index);
        if (typeof(T) == typeof(double) || typeof(T) == typeof(float)) return type == LuaType.Number;
        if (typeof(T) == typeof(int) || typeof(T) == typeof(uint)) return type == LuaType.Number && Fits(LuaNative.lua_tonumber(L, index), 32);
        if (typeof(T) == typeof(long) || typeof(T) == typeof(ulong)) return type == LuaType.Number && Fits(LuaNative.lua_tonumber(L, index), 64);
        if (typeof(T) == typeof(short) || typeof(T) == typeof(ushort) || typeof(T) == typeof(char))
            return type == LuaType.Number && Fits(LuaNative.lua_tonumber(L, index), 16);
        if (typeof(T) == typeof(byte) || typeof(T) == typeof(sbyte)) return type == LuaType.Number && Fits(LuaNative.lua_tonumber(L, index), 8);
        if (typeof(T) == typeof(bool)) return type is LuaType.Boolean or LuaType.Nil;
        if (typeof(T) == typeof(string)) return type is LuaType.String or LuaType.Nil;
        return LuaConverter<T>.Accepts(state, L, index, type);
    }

    private static bool IsWhole(double number) => number == Math.Floor(number);

    /// <summary>A whole number in the signed or the unsigned range of <paramref name="bits"/> bits.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] // bits is a constant at every call: the switch folds away
    private static bool Fits(double number, int bits)
    {
        var limit = bits switch { 8 => 256.0, 16 => 65536.0, 32 => 4294967296.0, _ => 18446744073709551616.0 };
        return number >= -limit / 2 && number < limit && IsWhole(number);
    }

    /// <summary>
    /// The one rule for every integer parameter of <paramref name="bits"/> bits: a whole number in the signed or
    /// the unsigned range of that width becomes its two's-complement bits (0xFFFFFFFF and -1 give the same 32
    /// bits); anything else is an argument error, never a silent clamp or wrap.
    /// </summary>
    private static ulong ToBits(nint L, int index, int bits)
    {
        var number = ToNumber(L, index);
        if (!Fits(number, bits))
        {
            var range = bits switch
            {
                8 => "-128 to 255",
                16 => "-32768 to 65535",
                32 => "-2147483648 to 4294967295",
                _ => "-9223372036854775808 to 18446744073709551615",
            };
            throw new LuaArgumentException(index, string.Create(CultureInfo.InvariantCulture,
                $"{bits}-bit integer expected (a whole number from {range}), got {number:R}"));
        }
        return number >= 9223372036854775808.0 ? (ulong)number : unchecked((ulong)(long)number);
    }

    /// <summary>The object a method is called on (stack position 1).</summary>
    public static T Self<T>(LuaState state, nint L) where T : class
    {
        if (state.Objects.Get(L, 1) is T self) return self;
        throw new LuaArgumentException(1, $"{ClassRegistry.ScriptNameOf(typeof(T))} expected, got "
            + (LuaStack.TypeOf(L, 1) == LuaType.Userdata ? DescribeUserdata(state, L, 1) : LuaStack.TypeName(L, 1))
            + "; call methods with ':'");
    }

    private static string DescribeUserdata(LuaState state, nint L, int index) =>
        state.Objects.Get(L, index) is { } other ? ClassRegistry.ScriptNameOf(other.GetType()) : "userdata";

    public static double ToNumber(nint L, int index)
    {
        var value = LuaNative.lua_tonumber(L, index);
        if (value == 0 && LuaNative.lua_isnumber(L, index) == 0) throw Expected("number", L, index);
        return value;
    }

    /// <summary>A string argument: strings and numbers convert, nil gives null, anything else is an error.</summary>
    public static string? ToStringArg(nint L, int index)
    {
        var type = LuaStack.TypeOf(L, index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type is not (LuaType.String or LuaType.Number)) throw Expected("string", L, index);
        return RecentStrings.Get(LuaStack.ToSpan(L, index));
    }

    public static LuaArgumentException Expected(string expected, nint L, int index) =>
        new(index, $"{expected} expected, got {LuaStack.TypeName(L, index)}");

    /// <summary>Pushes any value as its natural Lua form (see <see cref="ToObject"/> for the reverse).</summary>
    public static void PushObject(LuaState state, nint L, object? value)
    {
        switch (value)
        {
            case null: LuaNative.lua_pushnil(L); break;
            case bool b: LuaNative.lua_pushboolean(L, b ? 1 : 0); break;
            case double d: LuaNative.lua_pushnumber(L, d); break;
            case float f: LuaNative.lua_pushnumber(L, f); break;
            case int i: LuaNative.lua_pushnumber(L, i); break;
            case long l: LuaNative.lua_pushnumber(L, l); break;
            case uint u: LuaNative.lua_pushnumber(L, u); break;
            case short s: LuaNative.lua_pushnumber(L, s); break;
            case ushort us: LuaNative.lua_pushnumber(L, us); break;
            case byte by: LuaNative.lua_pushnumber(L, by); break;
            case sbyte sb: LuaNative.lua_pushnumber(L, sb); break;
            case ulong ul: LuaNative.lua_pushnumber(L, ul); break;
            case char c: LuaNative.lua_pushnumber(L, c); break;
            case decimal m: LuaNative.lua_pushnumber(L, (double)m); break;
            case string text: LuaStack.PushString(L, text); break;
            case byte[] bytes: LuaStack.PushBytes(L, bytes); break;
            case LuaHandle handle: handle.Push(L); break;
            case Enum e: LuaNative.lua_pushnumber(L, Convert.ToDouble(e, System.Globalization.CultureInfo.InvariantCulture)); break;
            default:
                if (LuaValueTypes.TryPushBoxed(state, L, value)) break;
                if (value is Array array) PushArrayObject(state, L, array);
                else state.Objects.Push(L, value);
                break;
        }
    }

    /// <summary>
    /// The natural host value: nil → null, boolean → bool, number → double, string → string (byte[] when it is
    /// not valid UTF-8), a math-type
    /// table → its struct, other tables → <see cref="LuaTable"/>, functions → <see cref="LuaFunction"/>,
    /// host userdata → the host object.
    /// </summary>
    public static object? ToObject(LuaState state, nint L, int index)
    {
        switch (LuaStack.TypeOf(L, index))
        {
            case LuaType.Boolean: return LuaNative.lua_toboolean(L, index) != 0;
            case LuaType.Number: return LuaNative.lua_tonumber(L, index);
            // Text when it is text; other bytes stay bytes, so they come back to scripts unchanged.
            case LuaType.String: return LuaStack.IsBinaryString(L, index) ? LuaStack.ToBytes(L, index) : LuaStack.ToString(L, index);
            case LuaType.Table:
                return LuaValueTypes.TryReadBoxed(state, L, index, out var boxed) ? boxed : NewTableHandle(state, L, index);
            case LuaType.Function: return NewFunctionHandle(state, L, index);
            case LuaType.Userdata: return state.Objects.Get(L, index);
            case LuaType.LightUserdata: return (nint)LuaNative.lua_topointer(L, index);
            default: return null;
        }
    }

    /// <summary>As <see cref="ToObject"/>, but integral numbers become <see cref="long"/> (table keys).</summary>
    public static object? ToObjectKeepingType(LuaState state, nint L, int index)
    {
        if (LuaStack.TypeOf(L, index) != LuaType.Number) return ToObject(state, L, index);
        var number = LuaNative.lua_tonumber(L, index);
        return number == Math.Floor(number) && Math.Abs(number) < 9e15 ? (object)(long)number : number;
    }

    public static LuaFunction NewFunctionHandle(LuaState state, nint L, int index)
    {
        var name = "function defined at " + LuaNativeDebug.DefinedAt(L, index);
        LuaNative.lua_pushvalue(L, index);
        return new LuaFunction(state, LuaNative.luaL_ref(L, LuaNative.RegistryIndex), name);
    }

    public static LuaTable NewTableHandle(LuaState state, nint L, int index)
    {
        LuaNative.lua_pushvalue(L, index);
        return new LuaTable(state, LuaNative.luaL_ref(L, LuaNative.RegistryIndex));
    }

    /// <summary>Reads the array part 1..n of the table at <paramref name="index"/>.</summary>
    public static T[] ReadArray<T>(LuaState state, nint L, int index)
    {
        if (LuaStack.TypeOf(L, index) != LuaType.Table) throw Expected("table", L, index);
        var absolute = index < 0 ? LuaNative.lua_gettop(L) + index + 1 : index;
        var count = (int)LuaNative.lua_objlen(L, absolute);
        var result = new T[count];
        for (var i = 0; i < count; i++)
        {
            LuaNative.lua_rawgeti(L, absolute, i + 1);
            try
            {
                result[i] = To<T>(state, L, -1);
            }
            catch (LuaArgumentException e)
            {
                throw new LuaArgumentException(absolute, $"element {i + 1} of the table: {e.Message}");
            }
            finally
            {
                LuaNative.lua_settop(L, -2);
            }
        }
        return result;
    }

    public static void PushArray<T>(LuaState state, nint L, T[]? array)
    {
        if (array is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        LuaNative.lua_createtable(L, array.Length, 0);
        for (var i = 0; i < array.Length; i++)
        {
            Push(state, L, array[i]);
            LuaNative.lua_rawseti(L, -2, i + 1);
        }
    }

    private static void PushArrayObject(LuaState state, nint L, Array array)
    {
        LuaNative.lua_createtable(L, array.Length, 0);
        var i = 0;
        foreach (var item in array)
        {
            PushObject(state, L, item);
            LuaNative.lua_rawseti(L, -2, ++i);
        }
    }
}
