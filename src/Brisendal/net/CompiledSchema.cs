using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// A <see cref="MessageSchema"/> compiled into script functions of one state (see <see cref="SchemaCompiler"/>):
/// the functions read the unread bytes of the message, passed as one script string, make the tables in the script
/// state and append each to the script-side list of a <see cref="DecodedTableList"/>. Made once per schema and
/// state and kept on the schema.
/// </summary>
/// <remarks>The one host function the code calls is <see cref="IsUtf8"/>, through the FFI; it only reads the
/// bytes it is given, so decoding never re-enters the script state.</remarks>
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
        var entries = factory.Call(keys, (double)(nint)(delegate* unmanaged[Cdecl]<byte*, int, int, int>)&IsUtf8);
        return new CompiledSchema(state, (LuaFunction)entries[0]!, (LuaFunction)entries[1]!, output.Sites);
    }

    /// <summary>Decodes the fields from the buffer's read position into <paramref name="table"/>; returns the
    /// table that holds the record: <paramref name="table"/>, or a new handle to the array with an empty key that
    /// replaced it.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the tables made so far stay in
    /// the list</exception>
    public LuaTable DecodeInto(ByteBuffer buffer, LuaTable table, DecodedTableList list)
    {
        var call = Begin(into, buffer, list, out int start);
        try
        {
            call.Push(table);
            Finish(call, 3, buffer, list, start);
            return call.IsSame(3, table) ? table : (LuaTable)call.Value(3)!;
        }
        finally
        {
            call.End();
        }
    }

    /// <summary>The pump's step for one message: the envelope { dataType = <paramref name="type"/>, data }, its
    /// data table filled from the buffer's read position, every table listed; returns the envelope's index in the
    /// list.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the tables made so far stay in
    /// the list</exception>
    public int DecodeMessage(int type, ByteBuffer buffer, DecodedTableList list)
    {
        int envelope = list.Count;
        var call = Begin(message, buffer, list, out int start);
        try
        {
            call.PushNumber(type);
            Finish(call, 2, buffer, list, start);
            return envelope;
        }
        finally
        {
            call.End();
        }
    }

    // Pushes the arguments both entries start with: the list, its length, the unread bytes as a string with its
    // first and last position, whether it is all ASCII, and whether the list still holds the tables of a clear.
    // `start` is where the string begins in the buffer.
    LuaStackCall Begin(LuaFunction entry, ByteBuffer buffer, DecodedTableList list, out int start)
    {
        var tables = list.ListIn(State);
        var bytes = buffer.ReadWindow(out start, out int end);
        var unread = bytes.AsSpan(start, end - start);
        var call = LuaStackCall.Begin(entry);
        call.Push(tables);
        call.PushNumber(list.Count);
        call.PushBytes(unread);
        call.PushNumber(1);
        call.PushNumber(unread.Length);
        call.PushBoolean(!unread.ContainsAnyInRange((byte)0x80, (byte)0xFF));
        call.PushBoolean(list.TakeCleared());
        return call;
    }

    void Finish(LuaStackCall call, int results, ByteBuffer buffer, DecodedTableList list, int start)
    {
        if (!call.Invoke(results)) throw Failure(call, buffer, list, start);
        list.Grew((int)call.Number(1));
        buffer.SeekRead(start + (int)call.Number(2) - 1);
    }

    Exception Failure(LuaStackCall call, ByteBuffer buffer, DecodedTableList list, int start)
    {
        list.Recount();
        var error = call.Value(1);
        if (error is not LuaTable failure)
            return new LuaException($"decoding a message failed in its compiled decoder: {error}");
        using (failure)
            return sites[failure.Get<int>(1) - 1].Rebuild(buffer, start + failure.Get<int>(2) - 1, failure.Get<int>(3));
    }

    /// <summary>Whether <paramref name="count"/> bytes from <paramref name="offset"/> of <paramref name="text"/>
    /// are well-formed UTF-8: 1 or 0.</summary>
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    static int IsUtf8(byte* text, int offset, int count) => Utf8.IsValid(new ReadOnlySpan<byte>(text + offset, count)) ? 1 : 0;
}
