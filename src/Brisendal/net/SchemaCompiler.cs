using System.Globalization;
using System.Text;

namespace Brisendal;

/// <summary>
/// Writes the Lua source of the decoder of one <see cref="MessageSchema"/>: one function per record (a message,
/// or one element of an array), each reading its fields in order straight from the message bytes (the host's own
/// array, pinned for the call and read through an FFI pointer), so decoding walks no schema and compares no type
/// names. The reading rules are <see cref="MessageDecoder"/>'s.
/// </summary>
/// <remarks>
/// The source holds only this compiler's own text and numbers. The keys ("pname") come from outside: they reach
/// the code as data, the chunk's argument table of keys, and every record function takes its keys as upvalues, so
/// no key can become code, and the JIT still sees each key as a constant. The one exception are the table
/// constructors that make a record's table with its keys already in place (see <see cref="Shape"/>): there each
/// key is a string literal written byte by byte as decimal escapes, which no key can leave. Type names only choose
/// what is written.
/// Every read is preceded by a check against the message's length, so no bytes, however damaged, make the code
/// read outside the message.
/// Each place that can fail gets a <see cref="DecodeFailSite"/>: the code raises its number with the read position,
/// and the host turns that into the same exception the host-side reader raises there.
/// </remarks>
internal sealed class SchemaCompiler
{
    /// <summary>Fields per record function: each takes at most two upvalues (its key and an element decoder),
    /// which with the nine shared helpers keeps a function well under LuaJIT's 60 upvalues; longer records chain
    /// several functions.</summary>
    const int FieldsPerFunction = 20;

    readonly StringBuilder records = new();
    readonly List<string> keys = [];
    readonly List<DecodeFailSite> sites = [];
    int functions;

    /// <summary>The chunk's source, the keys it is called with (index i + 1 in its argument table), and the fail
    /// sites (number i + 1 in the code).</summary>
    public readonly record struct Output(string Source, IReadOnlyList<string> Keys, DecodeFailSite[] Sites);

    // Whether the code reads the message through the frame's pointer (for a state with the JIT) or from a script
    // string made of it (without the JIT, where every FFI access is a slow library call).
    readonly bool viaPointer;

    SchemaCompiler(bool viaPointer) => this.viaPointer = viaPointer;

    /// <summary>The decoder of <paramref name="schema"/>, reading the message through the frame's pointer or, when
    /// not <paramref name="viaPointer"/>, from a script string the entries take as their last argument.</summary>
    public static Output Compile(MessageSchema schema, bool viaPointer)
    {
        var compiler = new SchemaCompiler(viaPointer);
        int top = compiler.Record(schema, []);
        var source = new StringBuilder(Runtime.Length + compiler.records.Length + 1024);
        source.Append(Runtime).Append(compiler.records);
        source.Append(Invariant($$"""
            local top = R[{{top}}]
            -- Both entries end in a tail call of the record, so its return goes straight back to the host:
            -- code after the call would run interpreted, since the record's code is traced on its own.
            -- DecodeData: the fields into t; gives the list's new length, the read position and the table that
            -- holds the record (t, or an array with an empty key that replaced it).
            local function into(made, t, s)
              if frame[FRESH] ~= 0 then tclear(made) end
              return top(made, frame[COUNT], {{compiler.Message}}1, frame[LENGTH], frame[ASCII] ~= 0, t)
            end
            -- The pump's step: the envelope { dataType, data } with its data table, listed before the fields' tables;
            -- gives the list's new length and the read position. A fresh frame: made still holds the tables of a
            -- list the host emptied; they are let go first.
            local function envelope(made, s)
              local n, len, ascii, dataType = frame[COUNT], frame[LENGTH], frame[ASCII] ~= 0, frame[TYPE]
              if frame[FRESH] ~= 0 then tclear(made) end
              local data = {{Shape(schema)}}
              local e = { dataType = dataType, data = data }
              made[n + 1] = e
              made[n + 2] = data
            {{(ReplacesItsTable(schema) ? $$"""
              local pos
              n, pos, data = top(made, n + 2, {{compiler.Message}}1, len, ascii, data)
              e.data = data -- an array with an empty key took the data table's place
              return n, pos
            """ : $$"""
              return top(made, n + 2, {{compiler.Message}}1, len, ascii, data)
            """)}}
            end
            return into, envelope, tonumber(ffi.cast("intptr_t", frame)), tonumber(ffi.cast("intptr_t", bytes))
            end

            """));
        return new Output(source.ToString(), compiler.keys, compiler.sites.ToArray());
    }

    // ---- records ----

    /// <summary>Writes the functions of one record and returns the number (in R) of its first; the element records
    /// it uses are written before it.</summary>
    int Record(MessageSchema schema, MessageSchema.Field[] within)
    {
        if (schema.Fault != null)
            return Function([], [], $"fail({Site(DecodeFailSite.Kind.Schema, null, schema, within)}, pos)\n", null);

        // The element decoders first: each part below takes the ones it calls as upvalues.
        var elements = new Dictionary<MessageSchema.Field, int>();
        var fields = new List<MessageSchema.Field>();
        foreach (var field in schema.Fields)
        {
            fields.Add(field);
            if (field.Fault != null) break; // decoding stops there: the fields after it are never reached
            if (field.Kind == MessageSchema.FieldKind.Array && field.Element != null)
                elements[field] = Record(field.Element, [.. within, field]);
        }

        // Parts from the last to the first, so each one's successor exists when it is made.
        int next = -1;
        for (int from = (fields.Count - 1) / FieldsPerFunction * FieldsPerFunction; from >= 0; from -= FieldsPerFunction)
        {
            var part = fields.Skip(from).Take(FieldsPerFunction);
            var upvalues = new List<string>();
            var arguments = new List<string>();
            var body = new StringBuilder();
            foreach (var field in part) Field(field, within, elements, body, upvalues, arguments);
            next = Function(upvalues, arguments, body.ToString(), next < 0 ? null : $"R[{next}]");
        }
        return next;
    }

    /// <summary>Writes <c>R[i] = (function(upvalues) return function(...) body end end)(arguments)</c>; the body
    /// ends by returning or by handing on to <paramref name="successor"/>.</summary>
    int Function(List<string> upvalues, List<string> arguments, string body, string? successor)
    {
        int number = ++functions;
        if (successor != null)
        {
            upvalues.Add("successor");
            arguments.Add(successor);
        }
        records.Append(Invariant($"R[{number}] = (function({string.Join(", ", upvalues)}) return function({Parameters})\n"));
        records.Append(body);
        records.Append(successor != null ? $"return successor({Parameters})\n" : "return n, pos, t\n");
        records.Append(Invariant($"end end)({string.Join(", ", arguments)})\n"));
        return number;
    }

    // ---- fields ----

    void Field(MessageSchema.Field field, MessageSchema.Field[] within, Dictionary<MessageSchema.Field, int> elements,
        StringBuilder code, List<string> upvalues, List<string> arguments)
    {
        if (field.Fault != null)
        {
            code.Append(Invariant($"fail({Site(DecodeFailSite.Kind.Field, field, null, within)}, pos)\n"));
            return;
        }
        if (field.Kind == MessageSchema.FieldKind.Other) return; // reads and stores nothing
        string key = "k" + (upvalues.Count + 1).ToString(CultureInfo.InvariantCulture);
        upvalues.Add(key);
        arguments.Add(Invariant($"K[{Key(field.Key)}]"));
        if (field.Kind == MessageSchema.FieldKind.Array)
        {
            string? element = null;
            if (elements.TryGetValue(field, out int record))
            {
                element = "e" + (upvalues.Count + 1).ToString(CultureInfo.InvariantCulture);
                upvalues.Add(element);
                arguments.Add(Invariant($"R[{record}]"));
            }
            Array(field, within, key, element, code);
            return;
        }
        int site = Site(DecodeFailSite.Kind.Value, field, null, within);
        code.Append(field.Kind switch
        {
            MessageSchema.FieldKind.Number => Invariant($"""
                if pos + 1 > len then fail({site}, pos) end
                do
                  local v
                {Int16("v")}
                  t[{key}] = v; pos = pos + 2
                end

                """),
            MessageSchema.FieldKind.Float => Invariant($"""
                if pos + 3 > len then fail({site}, pos) end
                t[{key}] = f32({Bytes("pos", 4)}); pos = pos + 4

                """),
            MessageSchema.FieldKind.Boolean => Invariant($"""
                if pos > len then fail({site}, pos) end
                t[{key}] = {Byte("pos")} == 1; pos = pos + 1

                """),
            MessageSchema.FieldKind.MagicNumber => Invariant($"""
                if pos > len then fail({site}, pos) end
                do
                  local tag = {Byte("pos")}
                  if tag == 1 then
                    if pos + 1 > len then fail({site}, pos) end
                    t[{key}] = {Byte("pos + 1")}; pos = pos + 2
                  elseif tag == 2 then
                    if pos + 2 > len then fail({site}, pos) end
                    t[{key}] = i16({Bytes("pos + 1", 2)}); pos = pos + 3
                  elseif tag == 3 then
                    if pos + 4 > len then fail({site}, pos) end
                    t[{key}] = i32({Bytes("pos + 1", 4)}); pos = pos + 5
                  elseif tag == 4 then
                    if pos + 4 > len then fail({site}, pos) end
                    t[{key}] = f32({Bytes("pos + 1", 4)}); pos = pos + 5
                  else
                    pos = pos + 1
                  end
                end

                """),
            MessageSchema.FieldKind.String => Invariant($"""
                if pos + 1 > len then fail({site}, pos) end
                do
                  local c
                {Int16("c")}
                  if c < 0 then fail({site}, pos) end
                  pos = pos + 2
                  if c > len - pos + 1 then c = len - pos + 1 end
                  local x = {(viaPointer ? "ffistring(bytes[0] + pos, c)" : "sub(s, pos, pos + c - 1)")}
                  if not ascii and valid({(viaPointer ? "bytes[0], pos" : "s, pos - 1")}, c) == 0 then x = replaced(x) end
                  t[{key}] = x; pos = pos + c
                end

                """),
            _ => throw new InvalidOperationException($"the schema compiler has no code for the field type {field.Kind}"),
        });
    }

    /// <summary>An array: the table is made and listed before its count is checked (the count only sizes it),
    /// then each element table is made and listed before its fields are read. An empty key replaces the record's
    /// table with the array for the fields after it and for the caller.</summary>
    void Array(MessageSchema.Field field, MessageSchema.Field[] within, string key, string? element, StringBuilder code)
    {
        int count = Site(DecodeFailSite.Kind.Count, field, null, within);
        code.Append(Invariant($"""
            do
              local c = 0
              if pos + 1 <= len then
              {Int16("c")}
              end
              local a = tnew(c > 0 and c or 0, 0)
              n = n + 1; made[n] = a
              if pos + 1 > len then fail({count}, pos) end
              pos = pos + 2

            """));
        if (element == null)
        {
            code.Append(Invariant($"  if c > 0 then fail({Site(DecodeFailSite.Kind.Elements, field, null, within)}, pos, c) end\n"));
        }
        else
        {
            code.Append(Invariant($"""
                  for i = 1, c do
                    local e = {Shape(field.Element!)}
                    n = n + 1; made[n] = e
                    n, pos, e = {element}(made, n, {Message}pos, len, ascii, e)
                    a[i] = e
                  end

                """));
        }
        code.Append(field.Key.Length == 0 ? "  t = a\n" : $"  t[{key}] = a\n");
        code.Append("end\n");
    }

    // ---- reading ----

    /// <summary>The parameters of every record function: the list and its length, the message (when it is a
    /// string), the read position and the last position, whether the message is all ASCII, the record's table.</summary>
    string Parameters => $"made, n, {Message}pos, len, ascii, t";

    /// <summary>The message as an argument: the string <c>s</c>, or nothing when it is read through the
    /// pointer.</summary>
    string Message => viaPointer ? "" : "s, ";

    /// <summary>The byte at position <paramref name="at"/> (from 1).</summary>
    string Byte(string at) => viaPointer ? $"bytes[0][{at}]" : $"byte(s, {at})";

    /// <summary>The <paramref name="count"/> bytes from <paramref name="at"/> on, as the arguments of a call.</summary>
    string Bytes(string at, int count) => viaPointer
        ? string.Join(", ", Enumerable.Range(0, count).Select(i => Byte(i == 0 ? at : $"{at} + {i}")))
        : $"byte(s, {at}, {at} + {count - 1})";

    /// <summary>Reads the signed 16-bit big-endian value at pos into the local <paramref name="name"/>, written out
    /// in place: a call per field costs the interpreter (a state without the JIT) more than the reading.</summary>
    string Int16(string name) => $"""
          do
            local a, b = {Bytes("pos", 2)}
            {name} = a * 256 + b
            if {name} >= 32768 then {name} = {name} - 65536 end
          end
        """;

    /// <summary>The constructor of a new table for <paramref name="record"/>: every key its fields store, each
    /// with the value NIL. The keys are in the table's hash part from the start, so storing the fields only fills
    /// them, where a table made empty would have each key added (and its hash part grown) one by one; until a
    /// field is read its key holds nil, so a table left half filled by a failure holds what was read, as any
    /// other. The keys are string literals of decimal escapes: nothing in a key can end the literal.</summary>
    static string Shape(MessageSchema record)
    {
        if (record.Fault != null) return "{}";
        var stored = new List<string>();
        foreach (var field in record.Fields)
        {
            if (field.Fault != null) break;
            if (field.Kind == MessageSchema.FieldKind.Other) continue;
            if (field.Kind == MessageSchema.FieldKind.Array && field.Key.Length == 0) continue; // replaces the table
            if (!stored.Contains(field.Key)) stored.Add(field.Key);
        }
        var code = new StringBuilder("{ ");
        foreach (var key in stored)
        {
            code.Append("[\"");
            foreach (byte b in Encoding.UTF8.GetBytes(key)) code.Append('\\').Append(b.ToString("D3", CultureInfo.InvariantCulture));
            code.Append("\"] = NIL, ");
        }
        return code.Append('}').ToString();
    }

    /// <summary>Whether an array with an empty key can replace the record's table.</summary>
    static bool ReplacesItsTable(MessageSchema record) =>
        record.Fault == null && record.Fields.Any(f => f.Kind == MessageSchema.FieldKind.Array && f.Key.Length == 0);

    // ---- data ----

    /// <summary>The number of <paramref name="key"/> in the keys table (each distinct key once).</summary>
    int Key(string key)
    {
        int at = keys.IndexOf(key);
        if (at < 0)
        {
            keys.Add(key);
            at = keys.Count - 1;
        }
        return at + 1;
    }

    int Site(DecodeFailSite.Kind kind, MessageSchema.Field? field, MessageSchema? schema, MessageSchema.Field[] within)
    {
        sites.Add(new DecodeFailSite(kind, field, schema, within));
        return sites.Count;
    }

    static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    /// <summary>The fixed head of every chunk: the helpers the record functions share. The chunk returns a
    /// function of the keys table, which makes the record functions and returns the two entries.</summary>
    const string Runtime = """
        local ffi = require "ffi"
        local bit = require "bit"
        local tnew = require "table.new"
        local tclear = require "table.clear"
        local byte, sub, ffistring = string.byte, string.sub, ffi.string
        local bor, lshift = bit.bor, bit.lshift
        local error, concat, tonumber = error, table.concat, tonumber
        -- The value of every key in a record's new table until its field is read (see the constructors).
        local NIL
        -- The frame's numbers (an int32_t array), written by the host before each call.
        local LENGTH, COUNT, ASCII, FRESH, TYPE = 0, 1, 2, 3, 4

        -- Where a decode failed: the site number, the read position there and, for a count, the count. The host
        -- reads it right after the call and raises the matching exception.
        local failure = {}
        local function fail(site, pos, count)
          failure[1], failure[2], failure[3] = site, pos, count or 0
          error(failure, 0)
        end

        -- The numbers made of 2 or 4 message bytes, first byte first.
        local function i16(a, b)
          local v = a * 256 + b
          if v >= 32768 then v = v - 65536 end
          return v
        end
        local function i32(a, b, c, d)
          return bor(lshift(a, 24), lshift(b, 16), lshift(c, 8), d)
        end
        -- An IEEE single from its bits, by arithmetic: a NaN read through the FFI would keep its payload, and
        -- LuaJIT takes such a number for a tagged value. Every NaN here is the one 0/0 gives.
        local ldexp, NAN, HUGE = math.ldexp, 0 / 0, math.huge
        local function f32(a, b, c, d)
          local sign = a >= 128 and -1 or 1
          local exponent = a % 128 * 2 + (b >= 128 and 1 or 0)
          local mantissa = (b % 128 * 256 + c) * 256 + d
          if exponent == 255 then
            if mantissa == 0 then return sign * HUGE end
            return NAN
          elseif exponent == 0 then
            return sign * ldexp(mantissa, -149)
          end
          return sign * ldexp(mantissa + 8388608, exponent - 150)
        end

        -- UTF-8 as the host decodes it: well-formed text is taken as it is; each maximal ill-formed part becomes
        -- one U+FFFD. sequence gives the length of the well-formed sequence at i, or minus the length of the
        -- ill-formed part there.
        local REPLACEMENT = "\239\191\189"
        local function sequence(s, i, e)
          local b = byte(s, i)
          local need, lo, hi
          if b < 0x80 then return 1
          elseif b < 0xC2 then return -1
          elseif b < 0xE0 then need, lo, hi = 1, 0x80, 0xBF
          elseif b == 0xE0 then need, lo, hi = 2, 0xA0, 0xBF
          elseif b == 0xED then need, lo, hi = 2, 0x80, 0x9F
          elseif b < 0xF0 then need, lo, hi = 2, 0x80, 0xBF
          elseif b == 0xF0 then need, lo, hi = 3, 0x90, 0xBF
          elseif b < 0xF4 then need, lo, hi = 3, 0x80, 0xBF
          elseif b == 0xF4 then need, lo, hi = 3, 0x80, 0x8F
          else return -1 end
          for k = 1, need do
            local j = i + k
            if j > e then return -k end
            local c = byte(s, j)
            if c < lo or c > hi then return -k end
            lo, hi = 0x80, 0xBF
          end
          return need + 1
        end
        local function replaced(s)
          local parts, m, i, run, e = {}, 0, 1, 1, #s
          while i <= e do
            local l = sequence(s, i, e)
            if l > 0 then
              i = i + l
            else
              parts[m + 1] = sub(s, run, i - 1)
              parts[m + 2] = REPLACEMENT
              m = m + 2
              i = i - l
              run = i
            end
          end
          parts[m + 1] = sub(s, run, e)
          return concat(parts, "", 1, m + 1)
        end

        return function(K, checker)
        -- valid(text, offset, count): whether those bytes are well-formed UTF-8 (a host function, pure, one
        -- function pointer per state that checker gives). The record functions check text with it unless the
        -- message has no byte above 127 (ascii); text that is not well-formed is mended as the host would.
        local valid = checker()
        -- What the host writes before each call: the message's length and bytes (frame[LENGTH], bytes[0]), the
        -- list's length (frame[COUNT]), whether the message is all ASCII, whether the list still holds the tables
        -- of a clear, and the message type. The entries read the numbers before they make anything: a finalizer
        -- run by an allocation may decode with the same frame (the host gives the numbers and the pointer back
        -- after that).
        -- bytes[0] points one before the message's first byte, so bytes[0][pos] is the byte at pos (from 1); the
        -- host sets it to its pinned array only for the call and clears it after.
        -- The code reads through bytes[0] each time and never keeps the pointer in a local: the JIT loads it once
        -- per trace, but a pointer held in a local would become a new object at every trace exit. Code for a
        -- state without the JIT reads a script string s of the message instead.
        local frame = ffi.new("int32_t[5]")
        local bytes = ffi.new("const uint8_t *[1]")
        -- The record functions: R[i](made, n, [s,] pos, len, ascii, t) reads the fields of one record of the
        -- message (from byte pos to byte len) into t, appends every table it makes to made (n long), and gives the
        -- new n, the read position and the table that holds the record.
        local R = {}

        """;
}
