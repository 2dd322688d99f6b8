namespace Brisendal;

/// <summary>Where decoded values go: script tables, or host dictionaries.</summary>
/// <typeparam name="TTable">the table type the target builds</typeparam>
public interface IDecodeTarget<TTable>
{
    /// <summary>A new table for an array or one of its elements.</summary>
    TTable NewTable();
    void SetInteger(TTable table, string key, int value);
    void SetNumber(TTable table, string key, double value);
    void SetBoolean(TTable table, string key, bool value);
    void SetString(TTable table, string key, string value);
    void SetTable(TTable table, string key, TTable value);
    /// <summary>Stores element <paramref name="index"/> (1-based) of an array table.</summary>
    void SetElement(TTable array, int index, TTable element);
    /// <summary>Whether an array with an empty key replaces the table being filled (script tables) or is read
    /// and dropped (host dictionaries).</summary>
    bool EmptyKeyArrayReplacesTarget { get; }
}

/// <summary>
/// Decodes the flat binary records of server messages by a <see cref="MessageSchema"/>. All multi-byte values are
/// big-endian: "number" a signed 16-bit integer; "float" an IEEE single; "magicNumber" a tag byte then 1 unsigned
/// byte (1), a signed 16-bit (2) or 32-bit (3) integer, or a single (4); "boolean" one byte, true only for 1;
/// "string" a signed 16-bit byte count and UTF-8; "array" a signed 16-bit count and that many elements. Other type
/// names read and store nothing. Bytes after the last field are ignored.
/// </summary>
public static class MessageDecoder
{
    /// <summary>Decodes the fields of <paramref name="schema"/> from <paramref name="buffer"/>'s read position into
    /// <paramref name="table"/>. An array with an empty key as the whole record re-points
    /// <paramref name="table"/> to the array table (when the target allows it).</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the message names the field</exception>
    public static void Decode<TTable, TTarget>(MessageSchema schema, ByteBuffer buffer, ref TTable table, TTarget target)
        where TTarget : IDecodeTarget<TTable>
    {
        CheckSchema(schema);
        foreach (var field in schema.Fields) DecodeField(field, buffer, ref table, target);
    }

    static void DecodeField<TTable, TTarget>(MessageSchema.Field field, ByteBuffer buffer, ref TTable table, TTarget target)
        where TTarget : IDecodeTarget<TTable>
    {
        CheckField(field);
        try
        {
            if (field.Kind == MessageSchema.FieldKind.Array)
            {
                DecodeArray(field, buffer, ref table, target);
                return;
            }
            var value = ReadScalar(field, buffer);
            switch (value.Kind)
            {
                case ValueKind.Integer: target.SetInteger(table, field.Key, (int)value.Number); break;
                case ValueKind.Number: target.SetNumber(table, field.Key, value.Number); break;
                case ValueKind.Boolean: target.SetBoolean(table, field.Key, value.Number != 0); break;
                case ValueKind.String: target.SetString(table, field.Key, value.Text!); break;
            }
        }
        catch (Exception e) when (IsDataFault(e))
        {
            throw InField(field, e);
        }
    }

    static void DecodeArray<TTable, TTarget>(MessageSchema.Field field, ByteBuffer buffer, ref TTable table, TTarget target)
        where TTarget : IDecodeTarget<TTable>
    {
        var array = target.NewTable();
        int count = buffer.readInt16BE();
        CheckElements(field, count);
        for (int i = 1; i <= count; i++)
        {
            var element = target.NewTable();
            Decode(field.Element!, buffer, ref element, target);
            target.SetElement(array, i, element);
        }
        if (field.Key.Length > 0) target.SetTable(table, field.Key, array);
        else if (target.EmptyKeyArrayReplacesTarget) table = array;
    }

    // ---- shared by every target ----

    /// <summary>What one scalar field holds: integers, numbers and booleans (1 or 0) in <see cref="Number"/>.</summary>
    internal enum ValueKind { None, Integer, Number, Boolean, String }

    internal readonly record struct FieldValue(ValueKind Kind, double Number, string? Text = null);

    /// <summary>Reads the bytes of a field that is not an array.</summary>
    internal static FieldValue ReadScalar(MessageSchema.Field field, ByteBuffer buffer)
    {
        switch (field.Kind)
        {
            case MessageSchema.FieldKind.Number:
                return new(ValueKind.Integer, buffer.readInt16BE());
            case MessageSchema.FieldKind.Float:
                return new(ValueKind.Number, buffer.readFloatBE());
            case MessageSchema.FieldKind.MagicNumber:
                return buffer.ReadByte() switch
                {
                    1 => new(ValueKind.Integer, buffer.readUInt8()),
                    2 => new(ValueKind.Integer, buffer.readInt16BE()),
                    3 => new(ValueKind.Integer, buffer.readInt32BE()),
                    4 => new(ValueKind.Number, buffer.readFloatBE()),
                    _ => default,
                };
            case MessageSchema.FieldKind.Boolean:
                return new(ValueKind.Boolean, buffer.ReadByte() == 1 ? 1 : 0);
            case MessageSchema.FieldKind.String:
                return new(ValueKind.String, 0, buffer.ReadString(buffer.readInt16BE()));
            default:
                return default;
        }
    }

    /// <summary>Fails when an array has elements but no element schema.</summary>
    internal static void CheckElements(MessageSchema.Field field, int count)
    {
        if (count > 0 && field.Element == null)
            throw new InvalidDataException($"the array has {count} elements but its descriptor has no \"data\" schema for them");
    }

    internal static void CheckSchema(MessageSchema schema)
    {
        if (schema.Fault != null) throw new InvalidDataException(schema.Fault);
    }

    internal static void CheckField(MessageSchema.Field field)
    {
        if (field.Fault != null) throw new InvalidDataException(field.Fault);
    }

    /// <summary>A failure that means the message does not fit its schema (the buffer ended, a length was negative).</summary>
    internal static bool IsDataFault(Exception e) => e is EndOfStreamException or ArgumentException or InvalidDataException;

    /// <summary>The failure, naming the field it happened in.</summary>
    internal static InvalidDataException InField(MessageSchema.Field field, Exception e) =>
        new($"field \"{field.Key}\" ({field.Type}): {e.Message}", e);
}
