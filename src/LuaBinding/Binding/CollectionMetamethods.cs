using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using LuaBinding.Interop;

namespace LuaBinding.Binding;

/// <summary>
/// Host dictionaries and lists reach scripts as live views, not copies: <c>d[key]</c> reads an entry (nil when
/// absent), <c>#d</c> and <c>d.Count</c> count the entries, <c>pairs(d)</c> walks them (a snapshot taken when the
/// loop starts, so the host may change the collection meanwhile). Lists index from 1, as script arrays do.
/// Keys convert to the dictionary's key type (script numbers to integer keys, numbers to text keys); a key that
/// cannot convert is simply absent.
/// </summary>
internal static class CollectionMetamethods
{
    private static readonly ConcurrentDictionary<Type, Type> KeyTypes = new();

    public static bool IsCollection(Type type) =>
        typeof(IDictionary).IsAssignableFrom(type) || (typeof(IList).IsAssignableFrom(type) && !type.IsArray);

    /// <summary>Fills the metatable on top of the stack.</summary>
    public static void Add(LuaState state, nint L)
    {
        ObjectMetamethods.Set(state, L, "__index"u8, "collection index", (s, l) =>
        {
            var collection = s.Objects.Get(l, 1);
            if (TryGet(s, l, collection, out var value)) LuaMarshal.PushObject(s, l, value);
            else if (LuaStack.TypeOf(l, 2) == LuaType.String && LuaStack.ToString(l, 2) == "Count") LuaNative.lua_pushnumber(l, CountOf(collection));
            else LuaNative.lua_pushnil(l);
            return 1;
        });
        ObjectMetamethods.Set(state, L, "__len"u8, "collection length", (s, l) =>
        {
            LuaNative.lua_pushnumber(l, CountOf(s.Objects.Get(l, 1)));
            return 1;
        });
        LuaStack.PushKey(L, "__pairs"u8);
        state.PushHostFunction(L, "pairs", Pairs, HostCallShape.Multiple);
        LuaNative.lua_rawset(L, -3);
    }

    private static int CountOf(object? collection) => (collection as ICollection)?.Count ?? 0;

    /// <summary>next, a table of the entries as they are now, nil.</summary>
    private static int Pairs(LuaState state, nint L)
    {
        var collection = state.Objects.Get(L, 1);
        LuaStack.PushKey(L, "next"u8);
        LuaNative.lua_rawget(L, LuaNative.GlobalsIndex);
        LuaNative.lua_createtable(L, 0, CountOf(collection));
        if (collection is IDictionary dictionary)
        {
            foreach (DictionaryEntry entry in dictionary)
            {
                LuaMarshal.PushObject(state, L, entry.Key);
                LuaMarshal.PushObject(state, L, entry.Value);
                LuaNative.lua_rawset(L, -3);
            }
        }
        else if (collection is IList list)
        {
            for (var i = 0; i < list.Count; i++)
            {
                LuaMarshal.PushObject(state, L, list[i]);
                LuaNative.lua_rawseti(L, -2, i + 1);
            }
        }
        LuaNative.lua_pushnil(L);
        return 3;
    }

    private static bool TryGet(LuaState state, nint L, object? collection, out object? value)
    {
        value = null;
        var key = LuaMarshal.ToObjectKeepingType(state, L, 2);
        if (key is null) return false;
        if (collection is IList list)
        {
            if (key is not long position || position < 1 || position > list.Count) return false;
            value = list[(int)position - 1];
            return true;
        }
        if (collection is not IDictionary dictionary || !TryConvertKey(key, KeyTypeOf(dictionary.GetType()), out var converted)) return false;
        if (!dictionary.Contains(converted)) return false;
        value = dictionary[converted];
        return true;
    }

    private static Type KeyTypeOf(Type dictionaryType) => KeyTypes.GetOrAdd(dictionaryType, type =>
        type.GetInterfaces().FirstOrDefault(i => i.IsGenericType && i.GetGenericTypeDefinition() == typeof(IDictionary<,>))
            ?.GetGenericArguments()[0] ?? typeof(object));

    private static bool TryConvertKey(object key, Type keyType, out object converted)
    {
        converted = key;
        if (keyType.IsInstanceOfType(key))
        {
            // A whole script number arrives as long; a dictionary of objects holds the host's own number type.
            if (keyType == typeof(object) && key is long whole && whole is >= int.MinValue and <= int.MaxValue) converted = (int)whole;
            return true;
        }
        try
        {
            if (keyType == typeof(string)) converted = Convert.ToString(key, CultureInfo.InvariantCulture)!;
            else if (keyType.IsEnum && key is long number) converted = Enum.ToObject(keyType, number);
            else if (keyType.IsPrimitive && (key is long || keyType == typeof(double) || keyType == typeof(float))) converted = Convert.ChangeType(key, keyType, CultureInfo.InvariantCulture);
            else return false;
            return true;
        }
        catch (Exception e) when (e is OverflowException or InvalidCastException or FormatException)
        {
            return false;
        }
    }
}
