using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// Decodes into script tables made in the state of the table being filled. Every table it makes is appended to
/// the given list, which is the host's only hold on them (the network manager empties it at its next decoded
/// pump). An array with an empty key replaces the table being filled.
/// </summary>
/// <remarks>The tables are built on the Lua stack: each is made with its size known, and fields are set through
/// keys interned once per schema (<see cref="MessageSchema.Field.LuaKey"/>), so a field costs a few native calls and
/// no managed allocation (strings aside). The reading rules are <see cref="MessageDecoder"/>'s.</remarks>
public readonly struct LuaTableDecodeTarget(LuaBinding.LuaState state, List<LuaTable> made)
{
    // Stack slots one record level may use at once: its table, an array, an element, and a key and value.
    const int SlotsPerLevel = 5;

    /// <summary>Decodes the fields of <paramref name="schema"/> into <paramref name="table"/>, re-pointing it to
    /// the array table when the schema is an array with an empty key.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the message names the field</exception>
    public void Decode(MessageSchema schema, ByteBuffer buffer, ref LuaTable table)
    {
        var builder = LuaTableBuilder.Begin(state);
        try
        {
            builder.Reserve(SlotsPerLevel);
            int slot = builder.Push(table);
            int replacement = -1;
            Fill(builder, schema, buffer, slot, ref replacement);
            if (replacement >= 0) table = made[replacement];
        }
        finally
        {
            builder.End();
        }
    }

    // Fills the table at `slot`; returns the slot of the table that holds the record: `slot`, or an array that
    // replaced it (left on the stack above it, its place in the list in `replacement`).
    int Fill(LuaTableBuilder builder, MessageSchema schema, ByteBuffer buffer, int slot, ref int replacement)
    {
        MessageDecoder.CheckSchema(schema);
        foreach (var field in schema.Fields)
        {
            MessageDecoder.CheckField(field);
            try
            {
                if (field.Kind == MessageSchema.FieldKind.Array)
                {
                    slot = FillArray(builder, field, buffer, slot, ref replacement);
                    continue;
                }
                var value = MessageDecoder.ReadScalar(field, buffer);
                switch (value.Kind)
                {
                    case MessageDecoder.ValueKind.Integer:
                    case MessageDecoder.ValueKind.Number: builder.SetNumber(slot, field.LuaKey, value.Number); break;
                    case MessageDecoder.ValueKind.Boolean: builder.SetBoolean(slot, field.LuaKey, value.Number != 0); break;
                    case MessageDecoder.ValueKind.String: builder.SetString(slot, field.LuaKey, value.Text!); break;
                }
            }
            catch (Exception e) when (MessageDecoder.IsDataFault(e))
            {
                throw MessageDecoder.InField(field, e);
            }
        }
        return slot;
    }

    int FillArray(LuaTableBuilder builder, MessageSchema.Field field, ByteBuffer buffer, int slot, ref int replacement)
    {
        // The table is made (and listed) before its count is checked, as on every path; the count only sizes it.
        bool counted = buffer.Remaining >= 2;
        int count = counted ? buffer.readInt16BE() : 0;
        int listed = made.Count;
        int array = NewTable(builder, Math.Max(count, 0), 0);
        if (!counted) buffer.readInt16BE(); // fails: the message ends inside the count
        MessageDecoder.CheckElements(field, count);
        builder.Reserve(SlotsPerLevel);
        var element = field.Element;
        int unused = -1;
        for (int i = 1; i <= count; i++)
        {
            int at = NewTable(builder, 0, element!.Fields.Length);
            int filled = Fill(builder, element, buffer, at, ref unused);
            builder.SetElement(array, i, filled);
            builder.PopTo(array);
        }
        if (field.Key.Length == 0)
        {
            replacement = listed;
            return array; // replaces the table being filled
        }
        builder.SetSlot(slot, field.LuaKey, array);
        builder.PopTo(array - 1);
        return slot;
    }

    int NewTable(LuaTableBuilder builder, int arrayCount, int hashCount)
    {
        int slot = builder.NewTable(arrayCount, hashCount);
        made.Add(builder.Hold(slot));
        return slot;
    }
}
