using System.Text.Json;

namespace Engine;

/// <summary>
/// Typed reads of JSON values that come from files and servers. A value of the wrong type, a number out of range
/// or text that is not valid UTF-8 fails with <see cref="InvalidDataException"/> naming the member and what it
/// holds, which is the failure every reader of outside data documents, instead of the runtime's own exceptions.
/// </summary>
/// <remarks>The JSON parser itself refuses nesting deeper than 64 levels (<see cref="JsonException"/>), so the
/// readers that walk a parsed document recursively are bounded by it.</remarks>
public static class JsonValues
{
    public static string String(JsonElement value, string what)
    {
        if (value.ValueKind != JsonValueKind.String) throw WrongType(value, what, "a text");
        try
        {
            return value.GetString()!;
        }
        catch (InvalidOperationException e)
        {
            throw new InvalidDataException($"{what} holds text that is not valid UTF-8", e);
        }
    }

    public static bool Boolean(JsonElement value, string what) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw WrongType(value, what, "true or false"),
    };

    public static int Int32(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt32(out int n) ? n : throw WrongType(value, what, "a whole number of 32 bits");

    public static long Int64(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetInt64(out long n) ? n : throw WrongType(value, what, "a whole number of 64 bits");

    public static double Double(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double n) && double.IsFinite(n) ? n : throw WrongType(value, what, "a number");

    public static float Single(JsonElement value, string what) =>
        Double(value, what) is var n && Math.Abs(n) <= float.MaxValue ? (float)n : throw WrongType(value, what, "a number within single precision");

    public static JsonElement.ArrayEnumerator Array(JsonElement value, string what) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw WrongType(value, what, "an array");

    /// <summary>Whether an exception is one the runtime throws for a value of the wrong type or range, which a
    /// reader of outside data turns into its own documented failure.</summary>
    public static bool IsValueFault(Exception e) =>
        e is InvalidOperationException or FormatException or OverflowException or KeyNotFoundException or ArgumentException or InvalidCastException;

    /// <summary>The JSON text of a value, cut to 80 characters.</summary>
    public static string Shorten(JsonElement value)
    {
        string text = value.GetRawText();
        return text.Length <= 80 ? text : text[..77] + "...";
    }

    private static InvalidDataException WrongType(JsonElement value, string what, string expected) =>
        new($"{what} must be {expected}, not {Shorten(value)}");
}
