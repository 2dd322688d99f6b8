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
        if (schema.Fault != null) throw new InvalidDataException(schema.Fault);
        foreach (var field in schema.Fields) DecodeField(field, buffer, ref table, target);
    }

    static void DecodeField<TTable, TTarget>(MessageSchema.Field field, ByteBuffer buffer, ref TTable table, TTarget target)
        where TTarget : IDecodeTarget<TTable>
    {
        if (field.Fault != null) throw new InvalidDataException(field.Fault);
        string key = field.Key;
        try
        {
            switch (field.Type)
            {
                case "number":
                    target.SetInteger(table, key, buffer.readInt16BE());
                    break;
                case "float":
                    target.SetNumber(table, key, buffer.readFloatBE());
                    break;
                case "magicNumber":
                    switch (buffer.ReadByte())
                    {
                        case 1: target.SetInteger(table, key, buffer.readUInt8()); break;
                        case 2: target.SetInteger(table, key, buffer.readInt16BE()); break;
                        case 3: target.SetInteger(table, key, buffer.readInt32BE()); break;
                        case 4: target.SetNumber(table, key, buffer.readFloatBE()); break;
                    }
                    break;
                case "boolean":
                    target.SetBoolean(table, key, buffer.ReadByte() == 1);
                    break;
                case "string":
                    target.SetString(table, key, buffer.ReadString(buffer.readInt16BE()));
                    break;
                case "array":
                    DecodeArray(field, buffer, ref table, target);
                    break;
            }
        }
        catch (Exception e) when (e is EndOfStreamException or ArgumentException or InvalidDataException)
        {
            throw new InvalidDataException($"field \"{key}\" ({field.Type}): {e.Message}", e);
        }
    }

    static void DecodeArray<TTable, TTarget>(MessageSchema.Field field, ByteBuffer buffer, ref TTable table, TTarget target)
        where TTarget : IDecodeTarget<TTable>
    {
        var array = target.NewTable();
        int count = buffer.readInt16BE();
        if (count > 0 && field.Element == null)
            throw new InvalidDataException($"the array has {count} elements but its descriptor has no \"data\" schema for them");
        for (int i = 1; i <= count; i++)
        {
            var element = target.NewTable();
            Decode(field.Element!, buffer, ref element, target);
            target.SetElement(array, i, element);
        }
        if (field.Key.Length > 0) target.SetTable(table, field.Key, array);
        else if (target.EmptyKeyArrayReplacesTarget) table = array;
    }
}
