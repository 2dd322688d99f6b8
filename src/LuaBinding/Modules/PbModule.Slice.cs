using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// pb.slice: reading wire data step by step. <c>pb.slice.new(data [, i [, j]])</c> (or <c>pb.slice(...)</c>)
/// copies the bytes; <c>s:unpack(fmt, ...)</c> reads at the current position; <c>s:enter()</c> narrows to the
/// length-delimited value there (<c>s:enter(i, j)</c> to bytes i..j), <c>s:leave([n])</c> goes back,
/// <c>s:level()</c> tells how deep (<c>s:level(n)</c>: position, start and end of level n);
/// <c>s:reset([data [, i [, j]]])</c> starts over; <c>s:result([i, j])</c> gives the current view's bytes;
/// <c>#s</c> is what is left to read in it.
/// </summary>
internal sealed partial class PbModule
{
    private const PbHandles.Kind SliceKind = PbHandles.Kind.Slice;

    private void AddSlice(Table table)
    {
        table.Add("slice_new", (s, l) =>
        {
            var first = LuaStack.TypeOf(l, 1) == LuaType.Table ? 2 : 1; // pb.slice(...) passes the module first
            var slice = new PbSlice(SliceData(l, first, "pb.slice.new"));
            handles.Push(l, SliceKind, slice);
            return 1;
        });
        table.AddMultiple("slice_unpack", (s, l) =>
        {
            var slice = Slice(l, "pb.slice.unpack");
            var format = StringArg(l, 2, "pb.slice.unpack");
            var view = slice.Top;
            var reader = new PbReader(slice.Data, "pb.slice.unpack") { Position = view.Position, End = view.End };
            var count = PbFormat.Unpack(l, ref reader, format, 3, current.Options.Int64, "pb.slice.unpack");
            slice.MoveTo(reader.Position);
            return count;
        });
        table.Add("slice_enter", (s, l) =>
        {
            var slice = Slice(l, "pb.slice.enter");
            var view = slice.Top;
            if (LuaStack.TypeOf(l, 2) == LuaType.Number)
            {
                var (start, end) = Range(l, 2, view.End - view.Start);
                slice.Enter(view.Start + start, view.Start + end, skip: false);
            }
            else
            {
                var reader = new PbReader(slice.Data, "pb.slice.enter") { Position = view.Position, End = view.End };
                var length = reader.Length();
                slice.Enter(reader.Position, reader.Position + length, skip: true);
            }
            LuaNative.lua_settop(l, 1);
            return 1;
        });
        table.Add("slice_leave", (s, l) =>
        {
            var slice = Slice(l, "pb.slice.leave");
            slice.Leave(LuaStack.TypeOf(l, 2) == LuaType.Number ? (int)LuaNative.lua_tonumber(l, 2) : 1);
            LuaNative.lua_settop(l, 1);
            return 1;
        });
        table.AddMultiple("slice_level", (s, l) =>
        {
            var slice = Slice(l, "pb.slice.level");
            if (LuaStack.TypeOf(l, 2) != LuaType.Number)
            {
                LuaNative.lua_pushnumber(l, slice.Level);
                return 1;
            }
            var level = (int)LuaNative.lua_tonumber(l, 2);
            if (level < 0) level += slice.Level + 1;
            if (level < 1 || level > slice.Level) return 0;
            var view = slice.At(level);
            LuaNative.lua_pushnumber(l, view.Position + 1);
            LuaNative.lua_pushnumber(l, view.Start + 1);
            LuaNative.lua_pushnumber(l, view.End);
            return 3;
        });
        table.Add("slice_reset", (s, l) =>
        {
            var slice = Slice(l, "pb.slice.reset");
            slice.Reset(LuaStack.TypeOf(l, 2) is LuaType.None or LuaType.Nil ? [] : SliceData(l, 2, "pb.slice.reset"));
            LuaNative.lua_settop(l, 1);
            return 1;
        });
        table.Add("slice_result", (s, l) =>
        {
            var slice = Slice(l, "pb.slice.result");
            var view = slice.Top;
            var bytes = slice.Data.AsSpan(view.Start, view.End - view.Start);
            var (start, end) = Range(l, 2, bytes.Length);
            LuaStack.PushBytes(l, bytes[start..end]);
            return 1;
        });
        table.Add("slice_len", (s, l) =>
        {
            LuaNative.lua_pushnumber(l, Slice(l, "pb.slice.__len").Remaining.Length);
            return 1;
        });
        table.Add("slice_tostring", (s, l) => PushAddress(l, "pb.Slice"));
        table.Add("slice_gc", (s, l) =>
        {
            handles.Release(l, 1, SliceKind);
            return 0;
        }, HostCallShape.Silent);
    }

    private PbSlice Slice(nint L, string caller) => handles.Require<PbSlice>(L, 1, SliceKind, caller);

    /// <summary>A copy of bytes i..j of the data at <paramref name="index"/>, the bounds following it.</summary>
    private byte[] SliceData(nint L, int index, string caller)
    {
        var data = DataArg(L, index, caller);
        var (start, end) = Range(L, index + 1, data.Length);
        return data[start..end].ToArray();
    }
}
