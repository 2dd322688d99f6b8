using System.Text;

namespace LuaBinding.Interop;

/// <summary>
/// The host strings of short Lua strings read lately. A script that builds a scene passes the same few names
/// for every object ("sprite", "SpriteRenderer"); each of them is decoded and allocated once, and every later
/// read of equal bytes gets that same string.
/// </summary>
/// <remarks>
/// Lua keeps one copy of each string, so its address picks the slot; the bytes are compared all the same,
/// because an address is used again for other text once Lua has collected a string. Entries never change once
/// made, so states on several threads may share the table: a race only costs a miss.
/// </remarks>
internal static unsafe class RecentStrings
{
    private const int MaxLength = 32;
    private const int SlotCount = 256;

    private sealed class Entry(byte[] bytes, string text)
    {
        public readonly byte[] Bytes = bytes;
        public readonly string Text = text;
    }

    private static readonly Entry?[] Slots = new Entry?[SlotCount];

    /// <summary>The text of a Lua string's bytes (see <see cref="LuaStack.ToSpan"/>).</summary>
    public static string Get(LuaStack.Bytes value)
    {
        var bytes = value.Span;
        if (bytes.Length > MaxLength) return Encoding.UTF8.GetString(bytes);
        // Lua's strings start on 8-byte boundaries, so the lowest bits say nothing.
        var slot = (int)(((nuint)value.Pointer >> 3) % SlotCount);
        var entry = Volatile.Read(ref Slots[slot]);
        if (entry is not null && bytes.SequenceEqual(entry.Bytes)) return entry.Text;
        var text = Encoding.UTF8.GetString(bytes);
        Volatile.Write(ref Slots[slot], new Entry(bytes.ToArray(), text));
        return text;
    }
}
