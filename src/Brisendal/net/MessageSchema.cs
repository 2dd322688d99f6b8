using System.Text.Json;
using LuaBinding;

namespace Brisendal;

/// <summary>
/// A parsed message schema: the layout of one server message type, supplied by scripts as JSON. Either a single
/// field descriptor (an object with "name") or a field list (any other object, or an array, whose object values in
/// textual order are the fields; other values are skipped). A descriptor has "name" (the type), "pname" (the key
/// the value is stored under) and, for "array", "data" (the schema of one element).
/// </summary>
/// <remarks>The JSON is read once, in member order, into fields. Faults in it (a descriptor without "name" or
/// "pname", a schema that is neither object nor array) are kept and raised only when decoding reaches them, so a
/// message decodes exactly as far as its schema is sound.</remarks>
public sealed class MessageSchema
{
    static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
    };

    /// <summary>The type names the decoder knows; any other name reads and stores nothing.</summary>
    public enum FieldKind { Other, Number, Float, MagicNumber, Boolean, String, Array }

    /// <summary>One field: a type name, the key, and for arrays the element schema.</summary>
    public sealed class Field
    {
        public string Type = "";
        public string Key = "";
        public MessageSchema? Element;
        /// <summary>Why this descriptor cannot be decoded; null when it can.</summary>
        public string? Fault;
        /// <summary><see cref="Type"/> as the decoder dispatches on it.</summary>
        public FieldKind Kind;
    }

    MessageSchema(Field[] fields, string? fault)
    {
        Fields = fields;
        Fault = fault;
    }

    /// <summary>The fields, in the order written in the JSON text.</summary>
    public Field[] Fields { get; }

    /// <summary>Why this schema cannot be decoded at all; null when it can.</summary>
    public string? Fault { get; }

    // The decoder compiled for the state it was last used in.
    CompiledSchema? compiled;

    /// <summary>This schema's decoder in <paramref name="state"/>, compiled at its first use there.</summary>
    internal CompiledSchema CompiledFor(LuaState state)
    {
        var last = compiled;
        if (last != null && last.State == state) return last;
        return compiled = CompiledSchema.Compile(this, state);
    }

    // Schema texts that scripts pass to DecodeData each time, parsed (and so compiled) once. Main thread only.
    static readonly Dictionary<string, MessageSchema> parsedTexts = [];
    const int ParsedTextsKept = 64;

    /// <summary><see cref="Parse"/>, keeping the last few texts' schemas, for callers that pass the same text
    /// again and again.</summary>
    internal static MessageSchema ParseKept(string json)
    {
        if (parsedTexts.TryGetValue(json, out var schema)) return schema;
        if (parsedTexts.Count >= ParsedTextsKept) parsedTexts.Clear();
        return parsedTexts[json] = Parse(json);
    }

    /// <summary>Parses a schema text leniently (comments and trailing commas allowed).</summary>
    /// <exception cref="JsonException">the text is not JSON</exception>
    public static MessageSchema Parse(string json)
    {
        using var document = JsonDocument.Parse(json, Lenient);
        return From(document.RootElement);
    }

    static MessageSchema From(JsonElement schema)
    {
        if (schema.ValueKind == JsonValueKind.Object && schema.TryGetProperty("name", out _))
            return new MessageSchema([FieldFrom(schema)], null);
        IEnumerable<JsonElement> values = schema.ValueKind switch
        {
            JsonValueKind.Object => schema.EnumerateObject().Select(p => p.Value),
            JsonValueKind.Array => schema.EnumerateArray(),
            _ => [],
        };
        if (schema.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
            return new MessageSchema([], $"the schema {Shorten(schema)} is neither a JSON object nor a JSON array");
        return new MessageSchema(values.Where(v => v.ValueKind == JsonValueKind.Object).Select(FieldFrom).ToArray(), null);
    }

    static Field FieldFrom(JsonElement descriptor)
    {
        var field = new Field();
        if (!TryString(descriptor, "name", out field.Type) || !TryString(descriptor, "pname", out field.Key))
        {
            field.Fault = $"the field descriptor {Shorten(descriptor)} needs the string members \"name\" and \"pname\"";
            return field;
        }
        field.Kind = KindOf(field.Type);
        if (field.Kind == FieldKind.Array && descriptor.TryGetProperty("data", out var element)) field.Element = From(element);
        return field;
    }

    static FieldKind KindOf(string type) => type switch
    {
        "number" => FieldKind.Number,
        "float" => FieldKind.Float,
        "magicNumber" => FieldKind.MagicNumber,
        "boolean" => FieldKind.Boolean,
        "string" => FieldKind.String,
        "array" => FieldKind.Array,
        _ => FieldKind.Other,
    };

    static bool TryString(JsonElement descriptor, string member, out string value)
    {
        value = "";
        if (!descriptor.TryGetProperty(member, out var v) || v.ValueKind != JsonValueKind.String) return false;
        value = v.GetString()!;
        return true;
    }

    static string Shorten(JsonElement value)
    {
        var text = value.GetRawText();
        return text.Length <= 80 ? text : text[..77] + "...";
    }
}
