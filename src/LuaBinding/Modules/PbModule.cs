/*
 * Opens the pb module and holds what its functions share. Open registers host functions in a table
 * and passes it to a Lua chunk, which arranges them into pb and its subtables. The closures all
 * work on one PbModule: its handles tie Lua values to writers, slices and states, and current is
 * the state that holds schema, options, encoder and decoder. The helpers at the end check
 * arguments and throw LuaException, while load and file faults come back as results.
 */
using LuaBinding.Interop;

namespace LuaBinding.Modules;

/// <summary>
/// The protocol-buffer module "pb": types come from serialized descriptor sets ("protoc -o", or a Lua .proto
/// compiler's output), read with Google.Protobuf; messages are plain Lua tables.
/// <code>
/// pb.load(data)  pb.loadfile(name)      → true, bytes read | false, offset of the fault, message
/// pb.encode(type, table [, buffer])     → bytes (or the buffer, appended to)
/// pb.decode(type [, data [, table]])    → table (without data: every default of the type)
/// pb.clear([type [, field]])            pb.state([s])   pb.option(name)
/// pb.type(name)   pb.types()            pb.field(type, name | number)   pb.fields(type)   pb.enum(type, name | number)
/// pb.defaults(type [, table])           pb.hook(type [, fn])            pb.encode_hook(type [, fn])
/// pb.pack(fmt, ...)  pb.unpack(data, fmt, ...)  pb.typefmt(x)  pb.tohex(data [, i [, j]])  pb.fromhex(text)
/// pb.io, pb.conv, pb.buffer, pb.slice
/// </code>
/// Data arguments take a string, a pb.buffer or a pb.slice (its unread part).
/// </summary>
internal sealed partial class PbModule
{
    /// <summary>
    /// Runs once, with the table of host functions as h. A name listed here but not registered
    /// would just be nil in pb. pb.fields catches the host error and raises it again at level 2, so
    /// the script's own line is blamed. The metatables must be passed in the order Buffer, Slice,
    /// State, which the host side relies on.
    /// </summary>
    private static ReadOnlySpan<byte> Source => """
        local h = ...
        local Buffer, Slice, State = {}, {}, {}
        local pb = {}
        for _, name in ipairs { "load", "loadfile", "encode", "decode", "clear", "type", "field", "enum", "option",
                                "state", "defaults", "hook", "encode_hook", "pack", "unpack", "typefmt", "tohex",
                                "fromhex" } do
          pb[name] = h[name]
        end
        local unpack = unpack
        function pb.types() return h.next_type, nil, nil end
        function pb.fields(name)
          local ok, list = pcall(h.fieldlist, name)
          if not ok then error(list, 2) end
          local i = 0
          return function()
            i = i + 1
            local item = list[i]
            if item then return unpack(item, 1, item.n) end
          end
        end
        pb.io = { read = h.io_read, write = h.io_write, dump = h.io_dump }
        pb.conv = {}
        for _, kind in ipairs { "int32", "uint32", "sint32", "sint64", "float", "double" } do
          pb.conv["encode_" .. kind] = h["encode_" .. kind]
          pb.conv["decode_" .. kind] = h["decode_" .. kind]
        end
        pb.buffer = { new = h.buffer_new, pack = h.buffer_pack, tohex = h.buffer_tohex, result = h.buffer_result,
                      reset = h.buffer_reset, delete = h.buffer_delete }
        pb.slice = { new = h.slice_new, unpack = h.slice_unpack, enter = h.slice_enter, leave = h.slice_leave,
                     level = h.slice_level, reset = h.slice_reset, result = h.slice_result }
        setmetatable(pb.buffer, { __call = h.buffer_new })
        setmetatable(pb.slice, { __call = h.slice_new })
        Buffer.__index, Buffer.__len, Buffer.__tostring, Buffer.__gc = pb.buffer, h.buffer_len, h.buffer_tostring, h.buffer_gc
        Slice.__index, Slice.__len, Slice.__tostring, Slice.__gc = pb.slice, h.slice_len, h.slice_tostring, h.slice_gc
        State.__tostring, State.__gc = h.state_tostring, h.state_gc
        h.metatables(Buffer, Slice, State)
        package.loaded.pb = pb
        """u8;

    private readonly PbHandles handles = new();
    /// <summary>
    /// The closures read this field on each call instead of keeping the state, so pb.state takes
    /// effect for the whole module at once.
    /// </summary>
    private PbState current;
    /// <summary>
    /// Null until a first encode has finished, and while an encode is using it.
    /// </summary>
    private PbWriter? spareWriter;

    /// <summary>A spare writer grown past this (by one big message) is dropped rather than kept.</summary>
    private const int SpareWriterLimit = 64 * 1024;

    private PbModule(nint L) => current = new PbState(L);

    /// <summary>
    /// The stack order matters: Load leaves the chunk, the table goes above it, and the pcall takes
    /// the table as the chunk's one argument. Each Add call must therefore leave the table on top.
    /// </summary>
    public static void Open(LuaState state)
    {
        var L = state.Handle;
        var module = new PbModule(L);
        state.Load(L, Source, "pb", 0);
        LuaNative.lua_createtable(L, 0, 80);
        var table = new Table(state, L);
        module.AddCore(table);
        module.AddTypes(table);
        module.AddFormats(table);
        module.AddIo(table);
        module.AddBuffer(table);
        module.AddSlice(table);
        table.Add("metatables", (s, l) =>
        {
            // The tables arrive at indices 1 to 3 in the order of the kinds, so kind + 1 is a
            // table's index. settop brings it to the top by dropping those above, which is why the
            // loop runs downwards.
            for (var kind = PbHandles.Kind.State; kind >= PbHandles.Kind.Buffer; kind--)
            {
                LuaNative.lua_settop(l, (int)kind + 1);
                module.handles.SetMetatable(l, kind);
            }
            return 0;
        });
        if (LuaNative.lua_pcall(L, 1, 0, 0) != LuaNative.Ok)
            throw new InvalidOperationException("opening pb failed: " + LuaStack.ToString(L, -1));
    }

    /// <summary>Adds host functions to the table on top of the stack, under "pb.name" for error messages.</summary>
    private readonly struct Table(LuaState state, nint L)
    {
        public void Add(string name, LuaHostCall call, HostCallShape shape = HostCallShape.Single)
        {
            // Key and function lie above the table, which puts it at -3; rawset pops both.
            LuaStack.PushString(L, name);
            state.PushHostFunction(L, "pb." + name, call, shape);
            LuaNative.lua_rawset(L, -3);
        }

        /// <summary>
        /// For functions that can return more than one value; the default shape serves those with
        /// at most one.
        /// </summary>
        public void AddMultiple(string name, LuaHostCall call) => Add(name, call, HostCallShape.Multiple);
    }

    private void AddCore(Table table)
    {
        // Copied to an array, because DataArg's span only views the argument's memory and Load may
        // go through the bytes again to find a fault.
        table.AddMultiple("load", (s, l) => Load(l, DataArg(l, 1, "pb.load").ToArray()));
        table.AddMultiple("loadfile", (s, l) =>
        {
            var name = StringArg(l, 1, "pb.loadfile");
            byte[] bytes;
            try
            {
                bytes = File.ReadAllBytes(name);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                // An unreadable file gives nil and a message; a readable one with bad content
                // gives Load's false, offset and message.
                LuaNative.lua_pushnil(l);
                LuaStack.PushString(l, $"pb.loadfile: cannot read '{name}': {e.Message}");
                return 2;
            }
            return Load(l, bytes);
        });
        table.Add("encode", (s, l) =>
        {
            var message = MessageArg(l, 1, "pb.encode");
            var buffer = LuaStack.TypeOf(l, 3) is LuaType.None or LuaType.Nil ? null
                : handles.Require<PbWriter>(l, 3, PbHandles.Kind.Buffer, "pb.encode");
            // One writer is kept for encodes into a new string; an encode hook that encodes again gets its own.
            var writer = buffer ?? spareWriter ?? new PbWriter();
            // Taken out of the field while in use, so a nested encode finds null there and cannot
            // write into this one's bytes.
            if (ReferenceEquals(writer, spareWriter)) spareWriter = null;
            var start = writer.Length;
            var done = false;
            try
            {
                current.Encoder.Encode(l, message, 2, writer);
                // Pushed before the finally block runs, since that clears the writer.
                if (buffer is null) LuaStack.PushBytes(l, writer.Span);
                else LuaNative.lua_pushvalue(l, 3);
                done = true;
            }
            finally
            {
                if (buffer is not null && !done) writer.Truncate(start); // a failed encode leaves the buffer as it was
                // Runs after a failure too, so the writer is not lost. When encodes were nested
                // the outer one ends last, and its writer replaces the inner one's if it is small
                // enough.
                if (buffer is null && writer.Capacity <= SpareWriterLimit)
                {
                    writer.Clear();
                    spareWriter = writer;
                }
            }
            return 1;
        });
        table.Add("decode", (s, l) =>
        {
            var message = MessageArg(l, 1, "pb.decode");
            if (LuaStack.TypeOf(l, 2) is LuaType.None or LuaType.Nil)
            {
                current.Decoder.PushEmpty(l, message, allDefaults: true);
                return 1;
            }
            // A stack index: 3 when the script gave a table to decode into, 0 when it gave none.
            var target = 0;
            if (LuaStack.TypeOf(l, 3) == LuaType.Table) target = 3;
            else if (LuaStack.TypeOf(l, 3) is not (LuaType.None or LuaType.Nil))
                throw new LuaException($"pb.decode: table expected as argument 3, got {LuaStack.TypeName(l, 3)}");
            // Null unless the data is a slice. Decoding takes its unread part and then moves it to
            // the end of its view: at position 4 of a view ending at 10, bytes 4 to 9 are read and
            // the position becomes 10. A failed decode throws first and leaves the position alone.
            var slice = handles.Get<PbSlice>(l, 2, PbHandles.Kind.Slice);
            current.Decoder.Decode(l, message, DataArg(l, 2, "pb.decode"), target);
            slice?.MoveTo(slice.Top.End);
            return 1;
        });
        table.Add("option", (s, l) =>
        {
            var name = StringArg(l, 1, "pb.option");
            if (!current.Options.Set(name))
                throw new LuaException($"pb.option: unknown option '{name}'; the options are {string.Join(", ", PbOptions.Names)}");
            return 0;
        });
        table.Add("state", (s, l) =>
        {
            var previous = current;
            // No argument only asks for the current state, nil switches to a fresh one, and a
            // handle switches to the state it stands for.
            switch (LuaStack.TypeOf(l, 1))
            {
                case LuaType.None:
                    break;
                case LuaType.Nil:
                    current = new PbState(l);
                    break;
                default:
                    current = handles.Require<PbState>(l, 1, PbHandles.Kind.State, "pb.state");
                    break;
            }
            // Switching to the state already in use hands back the given handle, or the previous
            // state's would be wrapped a second time. A call without arguments goes on to get a
            // new handle.
            if (ReferenceEquals(previous, current) && LuaStack.TypeOf(l, 1) != LuaType.None)
            {
                LuaNative.lua_pushvalue(l, 1);
                return 1;
            }
            // Counts the Lua handles of this state; state_gc takes one off for each handle
            // collected, so this must go with the push below.
            previous.Handles++;
            handles.Push(l, PbHandles.Kind.State, previous);
            return 1;
        });
        table.Add("state_tostring", (s, l) => PushAddress(l, "pb.State"), HostCallShape.Silent);
        table.Add("state_gc", (s, l) =>
        {
            // A state is freed once its last handle is collected, unless it is current. A current
            // state may have a count of 0; switching away then makes a handle for it and the count
            // is 1 again.
            if (handles.Release(l, 1, PbHandles.Kind.State) is PbState state && --state.Handles == 0 && !ReferenceEquals(state, current))
                state.Free(l);
            return 0;
        }, HostCallShape.Silent);
        table.AddMultiple("defaults", (s, l) => Attached(l, PbState.DefaultsSlot, "pb.defaults", LuaType.Table));
        table.AddMultiple("hook", (s, l) => Attached(l, PbState.HooksSlot, "pb.hook", LuaType.Function));
        table.AddMultiple("encode_hook", (s, l) => Attached(l, PbState.EncodeHooksSlot, "pb.encode_hook", LuaType.Function));
    }

    private int Load(nint L, byte[] bytes)
    {
        try
        {
            current.Schema.Load(bytes);
        }
        catch (Exception e) when (e is Google.Protobuf.InvalidProtocolBufferException or InvalidOperationException or ArgumentException)
        {
            // The parser's exception gives no offset, so the bytes are checked separately; 0 is
            // reported when that check finds nothing.
            var offset = PbDescriptorCheck.FirstFault(bytes) ?? 0;
            LuaNative.lua_pushboolean(L, 0);
            LuaNative.lua_pushnumber(L, offset);
            LuaStack.PushString(L, $"pb.load: not a descriptor set (fault near byte {offset}): {e.Message}");
            return 3;
        }
        LuaNative.lua_pushboolean(L, 1);
        LuaNative.lua_pushnumber(L, bytes.Length);
        return 2;
    }

    /// <summary>
    /// pb.defaults, pb.hook, pb.encode_hook: with one argument the type's table or function; with a second one
    /// (or nil to drop it) sets it and returns the one before.
    /// </summary>
    private int Attached(nint L, int slot, string caller, LuaType kind)
    {
        var name = StringArg(L, 1, caller);
        var message = current.Schema.Message(name);
        // Entries are stored under the full name, however the script wrote the type. Defaults
        // belong to messages only, so an enum name is looked up only for the two kinds of hook.
        var fullName = message?.FullName ?? (slot == PbState.DefaultsSlot ? null : current.Schema.Enum(name)?.FullName)
            ?? throw new LuaException(slot == PbState.DefaultsSlot
                ? $"{caller}: message type '{name}' is not loaded"
                : $"{caller}: message or enum type '{name}' is not loaded");
        // Counts arguments rather than testing for nil, since an explicit nil means removal.
        if (LuaNative.lua_gettop(L) < 2)
        {
            // The message cannot be null here: for defaults, a missing one has already thrown
            // above.
            if (slot == PbState.DefaultsSlot) current.Decoder.PushDefaults(L, message!);
            else current.PushEntry(L, slot, fullName);
            return 1;
        }
        var given = LuaStack.TypeOf(L, 2);
        if (given != LuaType.Nil && given != kind)
            throw new LuaException($"{caller}: {LuaStack.TypeName(kind)} or nil expected as argument 2, got {LuaStack.TypeName(given)}");
        // Extra arguments are dropped, then the old entry is pushed before the new value is set,
        // so that it is left on top as the result.
        LuaNative.lua_settop(L, 2);
        current.PushEntry(L, slot, fullName);
        LuaNative.lua_pushvalue(L, 2);
        current.SetEntry(L, slot, fullName);
        if (slot == PbState.DefaultsSlot)
        {
            LuaNative.lua_pushnil(L); // decoded tables' metatables point at the old defaults: made again on use
            current.SetEntry(L, PbState.MetatablesSlot, fullName);
        }
        return 1;
    }

    /// <summary>
    /// Looks the type up by the string's bytes and builds a .NET string only for the error. A wrong
    /// argument type fails in StringArg with its own message.
    /// </summary>
    private PbMessage MessageArg(nint L, int index, string caller)
    {
        if (LuaStack.TypeOf(L, index) == LuaType.String && current.Schema.Message(LuaStack.ToSpan(L, index).Span) is { } message)
            return message;
        var name = StringArg(L, index, caller);
        throw new LuaException($"{caller}: message type '{name}' is not loaded");
    }

    /// <summary>
    /// Numbers are refused, although Lua itself would turn them into strings.
    /// </summary>
    private static string StringArg(nint L, int index, string caller) =>
        LuaStack.TypeOf(L, index) == LuaType.String ? LuaStack.ToString(L, index)!
            : throw new LuaException($"{caller}: string expected as argument {index}, got {LuaStack.TypeName(L, index)}");

    /// <summary>The bytes of a string, a buffer or the unread part of a slice; valid while the value is on the stack.</summary>
    private ReadOnlySpan<byte> DataArg(nint L, int index, string caller)
    {
        if (LuaStack.TypeOf(L, index) == LuaType.String) return LuaStack.ToSpan(L, index).Span;
        // Get gives null for a value of another kind, so the kinds are tried in turn.
        if (handles.Get<PbWriter>(L, index, PbHandles.Kind.Buffer) is { } buffer) return buffer.Span;
        if (handles.Get<PbSlice>(L, index, PbHandles.Kind.Slice) is { } slice) return slice.Remaining;
        throw new LuaException($"{caller}: string, pb.buffer or pb.slice expected as argument {index}, got {LuaStack.TypeName(L, index)}");
    }

    private static int PushAddress(nint L, string kind)
    {
        LuaStack.PushString(L, $"{kind}: 0x{LuaNative.lua_topointer(L, 1):x8}");
        return 1;
    }

    /// <summary>The 0-based [start, end) of string.sub-style 1-based inclusive bounds at <paramref name="i"/>, <paramref name="i"/>+1.</summary>
    private static (int Start, int End) Range(nint L, int i, int length)
    {
        // A missing or non-numeric bound falls back to 1 or -1, which together mean all the data;
        // fractions are cut off.
        var first = LuaStack.TypeOf(L, i) == LuaType.Number ? (long)LuaNative.lua_tonumber(L, i) : 1;
        var last = LuaStack.TypeOf(L, i + 1) == LuaType.Number ? (long)LuaNative.lua_tonumber(L, i + 1) : -1;
        // Negative bounds count from the end: with length 5, -3 becomes 3 and -1 becomes 5, giving
        // (2, 5). A start before the data, such as -9, becomes 1.
        if (first < 0) first = Math.Max(length + first + 1, 1);
        if (last < 0) last = length + last + 1;
        first = Math.Max(first, 1);
        last = Math.Min(last, length);
        // Only the start loses one, because an inclusive 1-based end equals an exclusive 0-based
        // one: 2 and 3 give (1, 3). Crossed bounds, or a start past the end, give (0, 0), which
        // can slice any data, even empty.
        return first > last ? (0, 0) : ((int)first - 1, (int)last);
    }
}
