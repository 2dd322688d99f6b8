using System.Buffers;
using System.Text;

namespace LuaBinding.Interop;

/// <summary>Strings and type names on a Lua stack, without managed allocation for the bytes themselves.</summary>
internal static unsafe class LuaStack
{
    private const int StackBufferLimit = 512;

    public static LuaType TypeOf(nint L, int index) => (LuaType)LuaNative.lua_type(L, index);

    public static string TypeName(nint L, int index) => TypeName(TypeOf(L, index));

    public static string TypeName(LuaType type) => type switch
    {
        LuaType.None => "no value",
        LuaType.Nil => "nil",
        LuaType.Boolean => "boolean",
        LuaType.LightUserdata or LuaType.Userdata => "userdata",
        LuaType.Number => "number",
        LuaType.String => "string",
        LuaType.Table => "table",
        LuaType.Function => "function",
        LuaType.Thread => "thread",
        _ => "unknown",
    };

    public static void PushString(nint L, string? text)
    {
        if (text is null)
        {
            LuaNative.lua_pushnil(L);
            return;
        }
        var count = Encoding.UTF8.GetByteCount(text);
        if (count <= StackBufferLimit)
        {
            byte* buffer = stackalloc byte[count + 1];
            Encoding.UTF8.GetBytes(text, new Span<byte>(buffer, count));
            LuaNative.lua_pushlstring(L, buffer, count);
            return;
        }
        var rented = ArrayPool<byte>.Shared.Rent(count);
        try
        {
            Encoding.UTF8.GetBytes(text, rented);
            fixed (byte* p = rented) LuaNative.lua_pushlstring(L, p, count);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    public static void PushBytes(nint L, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes) LuaNative.lua_pushlstring(L, p == null ? (byte*)&L : p, bytes.Length);
    }

    /// <summary>Pushes a short constant key such as <c>"x"u8</c>.</summary>
    public static void PushKey(nint L, ReadOnlySpan<byte> key)
    {
        fixed (byte* p = key) LuaNative.lua_pushlstring(L, p, key.Length);
    }

    /// <summary>The string at <paramref name="index"/>, converting a number; null for any other type.</summary>
    public static string? ToString(nint L, int index)
    {
        var span = ToSpan(L, index);
        return span.IsNull ? null : Encoding.UTF8.GetString(span.Pointer, span.Length);
    }

    /// <summary>Whether the value at <paramref name="index"/> is a string whose bytes are not valid UTF-8, so that
    /// text would not keep them (binary data such as encoded messages).</summary>
    public static bool IsBinaryString(nint L, int index)
    {
        if (TypeOf(L, index) != LuaType.String) return false;
        var span = ToSpan(L, index);
        return !System.Text.Unicode.Utf8.IsValid(span.Span);
    }

    public static byte[]? ToBytes(nint L, int index)
    {
        var span = ToSpan(L, index);
        return span.IsNull ? null : new ReadOnlySpan<byte>(span.Pointer, span.Length).ToArray();
    }

    public readonly struct Bytes(byte* pointer, int length)
    {
        public byte* Pointer { get; } = pointer;
        public int Length { get; } = length;
        public bool IsNull => Pointer == null;
        public ReadOnlySpan<byte> Span => new(Pointer, Length);
    }

    /// <summary>The bytes of a string (or converted number); valid while the value stays on the stack.</summary>
    public static Bytes ToSpan(nint L, int index)
    {
        nint length;
        byte* p;
        switch (TypeOf(L, index))
        {
            case LuaType.String:
                p = LuaNative.lua_tostringvalue(L, index, &length);
                break;
            case LuaType.Number:
                p = LuaNative.lua_tolstring(L, index, &length);
                break;
            default:
                return default;
        }
        return new Bytes(p, (int)length);
    }
}
