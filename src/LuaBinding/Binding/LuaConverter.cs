/*
 * Chooses, for each host type, the three delegates that push a value to Lua, read one back and
 * test whether a stack slot could hold it. The static constructor of LuaConverter walks a chain of
 * type tests in which the first match wins, and stores the delegates in static fields. Reflection
 * is therefore paid once per type, and later calls go straight through the fields. The delegates
 * are shared by all states, so state, stack and index come in with each call. Accepts answers with
 * a boolean, while the readers written here throw LuaMarshal.Expected for a Lua type they cannot
 * take.
 */
using System.Reflection;
using System.Runtime.CompilerServices;
using LuaBinding.Handles;
using LuaBinding.Interop;

namespace LuaBinding.Binding;

internal delegate void LuaPusher<T>(LuaState state, nint L, T value);
internal delegate T LuaReader<T>(LuaState state, nint L, int index);
/// <summary>
/// The caller passes the Lua type it already found at the index, so most tests compare only that
/// value and leave the stack alone.
/// </summary>
internal delegate bool LuaAcceptor(LuaState state, nint L, int index, LuaType type);

/// <summary>
/// How one host type that is not a number, boolean or string crosses to Lua. Chosen once per type when it is
/// first used (the only place the binder looks at a type's shape); the calls themselves are plain delegates.
/// </summary>
internal static class LuaConverter<T>
{
    public static readonly LuaPusher<T> Push;
    public static readonly LuaReader<T> Read;
    public static readonly LuaAcceptor Accepts;

    /// <summary>
    /// The order of the tests matters: byte[] must precede the general array case, or it would
    /// cross as a table instead of a string, and the last branch takes whatever is left as
    /// userdata. An exception thrown here would make each later use of this T fail with a
    /// TypeInitializationException.
    /// </summary>
    static LuaConverter()
    {
        var type = typeof(T);
        if (type == typeof(object))
        {
            Push = (s, L, v) => LuaMarshal.PushObject(s, L, v);
            Read = (s, L, i) => (T)LuaMarshal.ToObject(s, L, i)!;
            Accepts = (_, _, _, _) => true;
        }
        else if (type == typeof(byte[]))
        {
            Push = (_, L, v) => { if (v is null) LuaNative.lua_pushnil(L); else LuaStack.PushBytes(L, (byte[])(object)v); };
            Read = (_, L, i) => (T)(object)ReadBytes(L, i)!;
            // Narrower than ReadBytes, which also takes a number: a number does not match byte[]
            // in this test, yet a direct read converts it.
            Accepts = (_, _, _, t) => t is LuaType.String or LuaType.Nil;
        }
        else if (type == typeof(LuaFunction) || type == typeof(LuaTable))
        {
            var wanted = type == typeof(LuaFunction) ? LuaType.Function : LuaType.Table;
            Push = (_, L, v) => { if (v is null) LuaNative.lua_pushnil(L); else ((LuaHandle)(object)v).Push(L); };
            Read = (s, L, i) => ReadHandle(s, L, i, wanted);
            Accepts = (_, _, _, t) => t == wanted || t == LuaType.Nil;
        }
        else if (type == typeof(decimal))
        {
            Push = (_, L, v) => LuaNative.lua_pushnumber(L, (double)(decimal)(object)v!);
            // The value passes through a double, so digits beyond double precision are lost. The
            // cast to decimal throws OverflowException for NaN, infinity and numbers outside
            // decimal's range.
            Read = (_, L, i) => (T)(object)(decimal)LuaMarshal.ToNumber(L, i);
            Accepts = (_, _, _, t) => t == LuaType.Number;
        }
        else if (type.IsEnum)
        {
            Push = (_, L, v) => LuaNative.lua_pushnumber(L, EnumToNumber(v));
            Read = (_, L, i) => NumberToEnum(LuaMarshal.ToNumber(L, i));
            Accepts = (_, _, _, t) => t == LuaType.Number;
        }
        else if (LuaValueTypes.Find<T>() is { } valueType)
        {
            Push = valueType.Push;
            Read = valueType.Read;
            Accepts = (_, _, _, t) => t == LuaType.Table;
        }
        else if (type.IsArray && type.GetArrayRank() == 1)
        {
            // The element type is known only at run time, so ArrayParts is closed over it by
            // reflection, once, and gives back ordinary typed delegates.
            var element = type.GetElementType()!;
            var helper = typeof(LuaConverter<T>).GetMethod(nameof(ArrayParts), BindingFlags.NonPublic | BindingFlags.Static)!
                .MakeGenericMethod(element);
            var parts = ((LuaPusher<T>, LuaReader<T>))helper.Invoke(null, null)!;
            Push = parts.Item1;
            Read = parts.Item2;
            Accepts = (_, _, _, t) => t is LuaType.Table or LuaType.Nil;
        }
        else if (typeof(Delegate).IsAssignableFrom(type))
        {
            Push = (s, L, v) => CallbackTypes.PushDelegate(s, L, (Delegate?)(object?)v);
            Read = (s, L, i) => (T)(object)CallbackTypes.ToDelegate(s, L, i, type)!;
            // Userdata counts only when it holds a host delegate of this very type; a script
            // function or nil is taken for any delegate type.
            Accepts = (s, L, i, t) => t is LuaType.Function or LuaType.Nil
                || (t == LuaType.Userdata && s.Objects.Get(L, i) is T);
        }
        else
        {
            Push = (s, L, v) => { if (v is null) LuaNative.lua_pushnil(L); else s.Objects.Push(L, v); };
            Read = ReadObject;
            // Since && binds tighter than ||, nil is accepted only for reference types, and
            // userdata only when its object is a T.
            Accepts = (s, L, i, t) => t == LuaType.Nil && !type.IsValueType || (t == LuaType.Userdata && s.Objects.Get(L, i) is T);
        }
    }

    private static T ReadObject(LuaState state, nint L, int index)
    {
        var type = LuaStack.TypeOf(L, index);
        // A missing argument (None) reads as null just like nil. For a value type both fall
        // through to the error below.
        if (type is LuaType.Nil or LuaType.None && !typeof(T).IsValueType) return default!;
        if (type == LuaType.Userdata && state.Objects.Get(L, index) is T value) return value;
        throw LuaMarshal.Expected(ClassRegistry.ScriptNameOf(typeof(T)), L, index);
    }

    private static byte[]? ReadBytes(nint L, int index)
    {
        var type = LuaStack.TypeOf(L, index);
        if (type is LuaType.Nil or LuaType.None) return null;
        if (type is not (LuaType.String or LuaType.Number)) throw LuaMarshal.Expected("string", L, index);
        return LuaStack.ToBytes(L, index);
    }

    private static T ReadHandle(LuaState state, nint L, int index, LuaType wanted)
    {
        var type = LuaStack.TypeOf(L, index);
        if (type is LuaType.Nil or LuaType.None) return default!;
        if (type != wanted) throw LuaMarshal.Expected(LuaStack.TypeName(wanted), L, index);
        // The handle goes through object because the compiler cannot relate it to T. The cast
        // holds since wanted was derived from T in the static constructor.
        object handle = wanted == LuaType.Function
            ? LuaMarshal.NewFunctionHandle(state, L, index)
            : LuaMarshal.NewTableHandle(state, L, index);
        return (T)handle;
    }

    /// <summary>
    /// Reads the enum's bits as the signed integer of its size, without boxing. A one-byte value
    /// with the bits 0xC8 becomes -56, and NumberToEnum turns -56 back into the same bits.
    /// </summary>
    private static double EnumToNumber(T value) => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, sbyte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => Unsafe.As<T, long>(ref value),
    };

    private static T NumberToEnum(double number)
    {
        // The cast drops any fraction, so 2.9 becomes 2. The result is not checked against the
        // enum's named values.
        var whole = (long)number;
        return Unsafe.As<long, T>(ref whole); // little-endian: the low bytes hold the value for every size
    }

    private static (LuaPusher<T>, LuaReader<T>) ArrayParts<TElement>()
    {
        LuaPusher<TElement[]> push = (s, L, v) => LuaMarshal.PushArray(s, L, v);
        LuaReader<TElement[]?> read = (s, L, i) =>
            LuaStack.TypeOf(L, i) is LuaType.Nil or LuaType.None ? null : LuaMarshal.ReadArray<TElement>(s, L, i);
        // The casts through object succeed because T is exactly TElement[] when the static
        // constructor calls this.
        return ((LuaPusher<T>)(object)push, (LuaReader<T>)(object)read);
    }
}
