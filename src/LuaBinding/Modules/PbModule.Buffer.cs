/*
 * Builds the host functions behind pb.buffer, each working on a PbWriter that a Lua handle stands
 * for. The handle is argument 1 of every method and Buffer turns it back into the writer, so data
 * arguments start at 2. Input goes through Parts, ranges through Range and text through Hex, as in
 * the other pb functions. Methods that change the bytes return the handle itself, so calls can be
 * chained.
 */
using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// pb.buffer: bytes built up in host memory. <c>pb.buffer.new(...)</c> (or <c>pb.buffer(...)</c>) starts one
/// holding the given data; <c>b:pack(fmt, ...)</c> appends, <c>b:result([i, j])</c> and <c>b:tohex([i, j])</c>
/// read, <c>b:reset(...)</c> starts over, <c>b:delete()</c> frees the memory; <c>#b</c> is the length.
/// </summary>
internal sealed partial class PbModule
{
    private const PbHandles.Kind BufferKind = PbHandles.Kind.Buffer;

    private void AddBuffer(Table table)
    {
        table.Add("buffer_new", (s, l) =>
        {
            var first = LuaStack.TypeOf(l, 1) == LuaType.Table ? 2 : 1; // pb.buffer(...) passes the module first
            var buffer = new PbWriter();
            // Filled before the handle is pushed, so an argument of the wrong type throws before
            // Lua holds a buffer.
            Append(l, buffer, first, "pb.buffer.new");
            handles.Push(l, BufferKind, buffer);
            return 1;
        });
        table.Add("buffer_pack", (s, l) =>
        {
            var buffer = Buffer(l, "pb.buffer.pack");
            // Pack may write some values before one fails. With 5 bytes held and 3 more written
            // before the fault, the catch cuts the buffer back to 5.
            var start = buffer.Length;
            try
            {
                PbFormat.Pack(l, buffer, StringArg(l, 2, "pb.buffer.pack"), 3, "pb.buffer.pack");
            }
            catch
            {
                buffer.Truncate(start);
                throw;
            }
            // Drops the format and values so that the buffer, argument 1, is on top as the result.
            LuaNative.lua_settop(l, 1);
            return 1;
        });
        table.Add("buffer_result", (s, l) =>
        {
            var data = Buffer(l, "pb.buffer.result").Span;
            // With 4 bytes held, b:result(2, 3) gives (1, 3), the second and third byte.
            var (start, end) = Range(l, 2, data.Length);
            LuaStack.PushBytes(l, data[start..end]);
            return 1;
        });
        table.Add("buffer_tohex", (s, l) =>
        {
            var data = Buffer(l, "pb.buffer.tohex").Span;
            var (start, end) = Range(l, 2, data.Length);
            LuaStack.PushString(l, Hex(data[start..end]));
            return 1;
        });
        table.Add("buffer_reset", (s, l) =>
        {
            var buffer = Buffer(l, "pb.buffer.reset");
            var joined = Parts(l, 2, "pb.buffer.reset"); // read first: the data may be this buffer itself
            buffer.Clear();
            buffer.Raw(joined);
            LuaNative.lua_settop(l, 1);
            return 1;
        });
        table.Add("buffer_delete", (s, l) =>
        {
            Buffer(l, "pb.buffer.delete").Release();
            return 0;
        });
        table.Add("buffer_len", (s, l) =>
        {
            LuaNative.lua_pushnumber(l, Buffer(l, "pb.buffer.__len").Length);
            return 1;
        });
        table.Add("buffer_tostring", (s, l) => PushAddress(l, "pb.Buffer"));
        table.Add("buffer_gc", (s, l) =>
        {
            handles.Release(l, 1, BufferKind);
            return 0;
        }, HostCallShape.Silent);
    }

    private PbWriter Buffer(nint L, string caller) => handles.Require<PbWriter>(L, 1, BufferKind, caller);

    /// <summary>
    /// Parts joins the arguments into an array of its own first, so a bad one throws while the
    /// buffer is still unchanged.
    /// </summary>
    private void Append(nint L, PbWriter buffer, int first, string caller) => buffer.Raw(Parts(L, first, caller));
}
