using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// A <see cref="MessageSchema"/> compiled into script functions of one state (see <see cref="SchemaCompiler"/>):
/// the functions read the message bytes in place, make the tables in the script state and append each to the
/// script-side list of a <see cref="DecodedTableList"/>. Made once per schema and state and kept on the schema.
/// </summary>
/// <remarks>The bytes are pinned for the call and reach the code as a pointer with the read window, and every read
/// is checked against the window's end, so the code never reads outside the message. The code calls no host
/// function: decoding cannot re-enter the host.</remarks>
internal sealed unsafe class CompiledSchema
{
    readonly LuaFunction into;
    readonly LuaFunction message;
    readonly DecodeFailSite[] sites;

    CompiledSchema(LuaState state, LuaFunction into, LuaFunction message, DecodeFailSite[] sites)
    {
        State = state;
        this.into = into;
        this.message = message;
        this.sites = sites;
    }

    /// <summary>The state the functions live in.</summary>
    public LuaState State { get; }

    public static CompiledSchema Compile(MessageSchema schema, LuaState state)
    {
        var output = SchemaCompiler.Compile(schema);
        using var factory = (LuaFunction)state.DoString(output.Source, "message schema")[0]!;
        using var keys = state.NewTable();
        for (int i = 0; i < output.Keys.Count; i++) keys.Set(i + 1, output.Keys[i]);
        var entries = factory.Call(keys);
        return new CompiledSchema(state, (LuaFunction)entries[0]!, (LuaFunction)entries[1]!, output.Sites);
    }

    /// <summary>Decodes the fields from the buffer's read position into <paramref name="table"/>; returns the
    /// table that holds the record: <paramref name="table"/>, or a new handle to the array with an empty key that
    /// replaced it.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the tables made so far stay in
    /// the list</exception>
    public LuaTable DecodeInto(ByteBuffer buffer, LuaTable table, DecodedTableList list)
    {
        var tables = list.ListIn(State);
        var bytes = buffer.ReadWindow(out int position, out int end);
        fixed (byte* pointer = bytes)
        {
            var call = LuaStackCall.Begin(into);
            try
            {
                call.Push(tables);
                call.PushNumber(list.Count);
                call.PushPointer(pointer);
                call.PushNumber(position);
                call.PushNumber(end);
                call.Push(table);
                if (!call.Invoke(3)) throw Failure(call, buffer, list);
                list.Grew((int)call.Number(1));
                buffer.SeekRead((int)call.Number(2));
                return call.IsSame(3, table) ? table : (LuaTable)call.Value(3)!;
            }
            finally
            {
                call.End();
            }
        }
    }

    /// <summary>The pump's step for one message: the envelope { dataType = <paramref name="type"/>, data }, its
    /// data table filled from the buffer's read position, every table listed; returns the envelope's index in the
    /// list.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the tables made so far stay in
    /// the list</exception>
    public int DecodeMessage(int type, ByteBuffer buffer, DecodedTableList list)
    {
        var tables = list.ListIn(State);
        int envelope = list.Count;
        var bytes = buffer.ReadWindow(out int position, out int end);
        fixed (byte* pointer = bytes)
        {
            var call = LuaStackCall.Begin(message);
            try
            {
                call.Push(tables);
                call.PushNumber(envelope);
                call.PushNumber(type);
                call.PushPointer(pointer);
                call.PushNumber(position);
                call.PushNumber(end);
                if (!call.Invoke(2)) throw Failure(call, buffer, list);
                list.Grew((int)call.Number(1));
                buffer.SeekRead((int)call.Number(2));
                return envelope;
            }
            finally
            {
                call.End();
            }
        }
    }

    Exception Failure(LuaStackCall call, ByteBuffer buffer, DecodedTableList list)
    {
        list.Recount();
        var error = call.Value(1);
        if (error is not LuaTable failure)
            return new LuaException($"decoding a message failed in its compiled decoder: {error}");
        using (failure)
            return sites[failure.Get<int>(1) - 1].Rebuild(buffer, failure.Get<int>(2), failure.Get<int>(3));
    }
}
