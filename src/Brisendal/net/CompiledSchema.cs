using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.Unicode;
using LuaBinding;
using LuaBinding.Handles;

namespace Brisendal;

/// <summary>
/// A <see cref="MessageSchema"/> compiled into script functions of one state (see <see cref="SchemaCompiler"/>):
/// the functions read the unread bytes of the message in place, make the tables in the script state and append
/// each to the script-side list of a <see cref="DecodedTableList"/>. Made once per schema and state and kept on the
/// schema.
/// </summary>
/// <remarks>
/// A call passes its numbers through the chunk's frame, a small FFI array in the script state that the host
/// writes before the call, and the message as a pointer into the buffer's array, pinned for the call only: the
/// host's step for a message is one push of the list and one protected call, with no script string made of the
/// bytes. In a state without the JIT, where each FFI access is a slow library call, the code reads a script
/// string of the bytes instead. The buffer owns its array (the pump's buffers are copies out of the pooled receive
/// blocks), and the pointer is cleared when the call returns (or given back to the decode that a finalizer
/// interrupted), so nothing reads the bytes after it. The one host function the code calls is
/// <see cref="IsUtf8"/>, through the FFI; it only reads the bytes it is given, so decoding never re-enters the
/// script state.
/// </remarks>
internal sealed unsafe class CompiledSchema
{
    readonly LuaFunction into;
    readonly LuaFunction message;
    readonly DecodeFailSite[] sites;
    // The chunk's frame (five int32: length, list count, ASCII, fresh, type) and its byte pointer (null when the
    // code reads a string instead); memory of the script state, kept alive by the entries' upvalues, so written
    // only once a call has checked that the entry is alive.
    readonly int* frame;
    readonly byte** bytes;
    // Whether the code reads the bytes through the pointer, or (a state without the JIT) from a script string of
    // them, pushed as the entries' last argument.
    readonly bool viaPointer;

    const int Length = 0, Count = 1, Ascii = 2, Fresh = 3, Type = 4, FrameLength = 5;

    CompiledSchema(LuaState state, LuaFunction into, LuaFunction message, int* frame, byte** bytes, bool viaPointer,
        DecodeFailSite[] sites)
    {
        this.viaPointer = viaPointer;
        State = state;
        this.into = into;
        this.message = message;
        this.frame = frame;
        this.bytes = bytes;
        this.sites = sites;
    }

    /// <summary>The state the functions live in.</summary>
    public LuaState State { get; }

    public static CompiledSchema Compile(MessageSchema schema, LuaState state)
    {
        bool viaPointer = state.JitCompiles;
        var output = SchemaCompiler.Compile(schema, viaPointer);
        using var factory = (LuaFunction)state.DoString(output.Source, "message schema")[0]!;
        using var keys = state.NewTable();
        for (int i = 0; i < output.Keys.Count; i++) keys.Set(i + 1, output.Keys[i]);
        var entries = factory.Call(keys, Utf8CheckerOf(state));
        // Without the pointer nothing in the code refers to the pointer's cell, so the collector frees it once the
        // factory returns: the host must then never write there.
        return new CompiledSchema(state, (LuaFunction)entries[0]!, (LuaFunction)entries[1]!,
            (int*)(nint)(double)entries[2]!, viaPointer ? (byte**)(nint)(double)entries[3]! : null, viaPointer, output.Sites);
    }

    // LuaJIT makes a new C type for each function-pointer type it parses, and its type table is full after about
    // 65 000: a cast in every compiled chunk would make decoding fail for good in a game that compiles schemas
    // often (more distinct schema texts than are kept parsed). So each state casts the checker once, and every
    // chunk gets that one function pointer from it.
    static readonly ConditionalWeakTable<LuaState, LuaFunction> utf8Checkers = new();

    static LuaFunction Utf8CheckerOf(LuaState state) => utf8Checkers.GetValue(state, s =>
    {
        string address = ((nint)(delegate* unmanaged[Cdecl]<byte*, int, int, int>)&IsUtf8).ToString(CultureInfo.InvariantCulture);
        return (LuaFunction)s.DoString($"""
            local valid = require("ffi").cast("int (*)(const void *, int, int)", {address})
            return function() return valid end
            """, "message schema: UTF-8 check")[0]!;
    });

    /// <summary>Decodes the fields from the buffer's read position into <paramref name="table"/>; returns the
    /// table that holds the record: <paramref name="table"/>, or a new handle to the array with an empty key that
    /// replaced it.</summary>
    /// <exception cref="InvalidDataException">the message does not fit its schema; the tables made so far stay in
    /// the list</exception>
    public LuaTable DecodeInto(ByteBuffer buffer, LuaTable table, DecodedTableList list)
    {
        var array = buffer.ReadWindow(out int start, out int end);
        var tables = list.ListIn(State);
        var call = LuaStackCall.Begin(into);
        try
        {
            call.Push(tables);
            call.Push(table);
            int read = Run(call, 3, array.AsSpan(start, end - start), list, buffer, start, 0);
            buffer.SeekRead(start + read);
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
        var array = buffer.ReadWindow(out int start, out int end);
        int envelope = Message(type, array.AsSpan(start, end - start), list, buffer, start, out int read);
        buffer.SeekRead(start + read);
        return envelope;
    }

    /// <summary><see cref="DecodeMessage(int, ByteBuffer, DecodedTableList)"/> over bytes read where they lie,
    /// wherever that is; <paramref name="read"/> is how many were read.</summary>
    internal int DecodeMessage(int type, ReadOnlySpan<byte> message, DecodedTableList list, out int read) =>
        Message(type, message, list, null, 0, out read);

    int Message(int type, ReadOnlySpan<byte> unread, DecodedTableList list, ByteBuffer? buffer, int start, out int read)
    {
        int envelope = list.Count;
        var tables = list.ListIn(State);
        var call = LuaStackCall.Begin(message);
        try
        {
            call.Push(tables);
            read = Run(call, 2, unread, list, buffer, start, type);
            return envelope;
        }
        finally
        {
            call.End();
        }
    }

    // Fills the frame, makes the call with the bytes pinned, and takes the list's new length from its first
    // result; gives the number of bytes read (its second result). The call has begun, so the entry (and with it
    // the frame) is alive. A failure is raised as the host-side reader raises it, over `buffer` from `start`, or
    // over a copy of the bytes when they are not in a buffer.
    int Run(LuaStackCall call, int results, ReadOnlySpan<byte> unread, DecodedTableList list, ByteBuffer? buffer, int start,
        int type)
    {
        // Made first: making the string may run finalizers, which may decode with this frame.
        if (!viaPointer) call.PushBytes(unread);
        // A finalizer run inside the call may decode with this frame too. The decode it interrupted gets its own
        // numbers and pointer back when the inner one returns: compiled code may read the frame again later than
        // at its entry, so the numbers it finds must be its own whenever it runs.
        var frameNow = new Span<int>(frame, FrameLength);
        Span<int> interrupted = stackalloc int[FrameLength];
        frameNow.CopyTo(interrupted);
        frame[Length] = unread.Length;
        frame[Count] = list.Count;
        frame[Ascii] = unread.ContainsAnyInRange((byte)0x80, (byte)0xFF) ? 0 : 1;
        frame[Fresh] = list.TakeCleared() ? 1 : 0;
        frame[Type] = type;
        bool done;
        if (viaPointer)
        {
            byte* interruptedBytes = *bytes; // still pinned by the interrupted decode's own caller
            fixed (byte* first = &MemoryMarshal.GetReference(unread))
            {
                *bytes = first - 1; // the script code counts bytes from 1
                done = call.Invoke(results);
                *bytes = interruptedBytes;
            }
        }
        else
        {
            done = call.Invoke(results);
        }
        interrupted.CopyTo(frameNow);
        if (!done) throw buffer != null ? Failure(call, buffer, list, start) : Failure(call, new ByteBuffer(unread.ToArray()), list, 0);
        list.Grew((int)call.Number(1));
        return (int)call.Number(2) - 1;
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
