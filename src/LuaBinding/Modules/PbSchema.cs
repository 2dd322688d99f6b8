using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LuaBinding.Modules;

/// <summary>One field of a message type (or an extension added to it), as loaded from a descriptor set.</summary>
internal sealed class PbField
{
    private byte[]? key;

    public required string Name { get; init; }
    public required int Number { get; init; }
    /// <summary>Settable for a field whose descriptor named its type but not its kind (see <see cref="PbSchema"/>).</summary>
    public required FieldType Type { get; set; }
    /// <summary>Fully qualified type name (".pkg.Msg") of message, group and enum fields.</summary>
    public string? TypeName { get; init; }
    public FieldLabel Label { get; init; }
    /// <summary>Repeated and packed, by the field's option or the syntax's default, where the type can be packed.</summary>
    public bool Packed => PackedIfScalar && !IsMessage && Type is not (FieldType.String or FieldType.Bytes);
    public bool PackedIfScalar { get; init; }
    public string? Oneof { get; init; }
    /// <summary>The explicit default of a proto2 field, as written in the descriptor.</summary>
    public string? DefaultText { get; init; }
    /// <summary>A proto3 singular scalar without presence: its zero value is not written and reads back as zero.</summary>
    public bool NoPresence => NoPresenceIfScalar && !IsMessage;
    public bool NoPresenceIfScalar { get; init; }
    /// <summary>Added to its message by an <c>extend</c> elsewhere.</summary>
    public bool IsExtension { get; init; }
    /// <summary>The descriptor gave a type name but no type: message or enum is decided once the types are known.</summary>
    public bool KindUnknown { get; set; }

    /// <summary>The default of a bytes field, which descriptors write C-escaped (\001\377).</summary>
    public byte[]? DefaultBytes => DefaultText is null ? null : defaultBytes ??= Unescape(DefaultText);

    private byte[]? defaultBytes;

    private static byte[] Unescape(string text)
    {
        var bytes = new List<byte>(text.Length);
        for (var i = 0; i < text.Length; i++)
        {
            if (text[i] != '\\' || i + 1 == text.Length)
            {
                bytes.AddRange(System.Text.Encoding.UTF8.GetBytes(text[i].ToString()));
                continue;
            }
            var c = text[++i];
            if (c is >= '0' and <= '7')
            {
                var value = 0;
                for (var n = 0; n < 3 && i < text.Length && text[i] is >= '0' and <= '7'; n++, i++) value = value * 8 + (text[i] - '0');
                bytes.Add((byte)value);
                i--;
                continue;
            }
            if (c == 'x')
            {
                var value = 0;
                for (i++; i < text.Length && char.IsAsciiHexDigit(text[i]); i++) value = value * 16 + Convert.ToInt32(text[i].ToString(), 16);
                bytes.Add((byte)value);
                i--;
                continue;
            }
            bytes.Add(c switch
            {
                'n' => (byte)'\n', 'r' => (byte)'\r', 't' => (byte)'\t', 'a' => 7, 'b' => 8, 'f' => 12, 'v' => 11,
                _ => (byte)c,
            });
        }
        return [.. bytes];
    }

    /// <summary>The name as UTF-8, the key of the field in message tables.</summary>
    public byte[] Key => key ??= System.Text.Encoding.UTF8.GetBytes(Name);

    public bool Repeated => Label == FieldLabel.Repeated;

    public bool IsMessage => Type is FieldType.Message or FieldType.Group;

    public string LabelName => Label switch
    {
        FieldLabel.Required => "required",
        FieldLabel.Repeated => Packed ? "packed" : "repeated",
        _ => "optional",
    };

    public string TypeText => TypeName ?? ScalarName(Type);

    public static string ScalarName(FieldType type) => type switch
    {
        FieldType.Double => "double", FieldType.Float => "float", FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64", FieldType.Int32 => "int32", FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32", FieldType.Bool => "bool", FieldType.String => "string",
        FieldType.Bytes => "bytes", FieldType.Uint32 => "uint32", FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64", FieldType.Sint32 => "sint32", FieldType.Sint64 => "sint64",
        FieldType.Enum => "enum", FieldType.Message => "message", _ => "group",
    };
}

internal sealed class PbMessage(string fullName, bool isMapEntry, bool proto3)
{
    private PbField[]? byNumberOrder;

    public string FullName { get; } = fullName;
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];
    public bool IsMapEntry { get; } = isMapEntry;
    public bool Proto3 { get; } = proto3;
    /// <summary>In declaration order, extensions after the type's own fields.</summary>
    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = new();
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);

    /// <summary>The order fields are written in: by number, as Google's encoders do.</summary>
    public PbField[] WriteOrder => byNumberOrder ??= [.. Fields.OrderBy(f => f.Number)];

    public void Add(PbField field)
    {
        Remove(field.Name);
        if (ByNumber.TryGetValue(field.Number, out var clash)) Remove(clash.Name);
        Fields.Add(field);
        ByNumber[field.Number] = field;
        ByName[field.Name] = field;
        byNumberOrder = null;
    }

    public bool Remove(string name)
    {
        if (!ByName.Remove(name, out var field)) return false;
        Fields.Remove(field);
        ByNumber.Remove(field.Number);
        byNumberOrder = null;
        return true;
    }
}

internal sealed class PbEnum(string fullName)
{
    private readonly Dictionary<string, int> numbers = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> names = new();

    public string FullName { get; } = fullName;
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];
    public List<(string Name, int Number)> Values { get; } = [];

    public void Add(string name, int number)
    {
        Values.Add((name, number));
        numbers[name] = number;
        names.TryAdd(number, name); // an alias keeps the first name for decoding
    }

    public int? NumberOf(string name) => numbers.TryGetValue(name, out var n) ? n : null;

    /// <summary>The number of a UTF-8 value name, without making a string of it.</summary>
    public int? NumberOf(ReadOnlySpan<byte> name)
    {
        if (name.Length > 256) return NumberOf(System.Text.Encoding.UTF8.GetString(name));
        Span<char> chars = stackalloc char[name.Length];
        var count = System.Text.Encoding.UTF8.GetChars(name, chars);
        return numbers.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(chars[..count], out var n) ? n : null;
    }

    public string? NameOf(int number) => names.GetValueOrDefault(number);
}

/// <summary>Every message and enum type loaded into one pb state, by fully qualified name, in load order.</summary>
internal sealed class PbSchema
{
    private readonly List<(string Extendee, PbField Field)> pendingExtensions = [];

    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);
    /// <summary>Type names in the order they were loaded, for a stable listing.</summary>
    public List<string> Order { get; } = [];

    /// <summary>Adds the types of a serialized FileDescriptorSet (what "protoc -o" writes).</summary>
    public void Load(byte[] descriptorSet)
    {
        var set = FileDescriptorSet.Parser.ParseFrom(descriptorSet);
        foreach (var file in set.File)
        {
            var prefix = file.Package.Length == 0 ? "" : "." + file.Package;
            var proto3 = file.Syntax == "proto3";
            foreach (var message in file.MessageType) AddMessage(prefix, message, proto3);
            foreach (var e in file.EnumType) AddEnum(prefix, e);
            foreach (var extension in file.Extension) pendingExtensions.Add((extension.Extendee, NewField(extension, null, proto3, isExtension: true)));
        }
        ApplyExtensions();
        ResolveKinds();
    }

    public static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? Message(string name) => Messages.GetValueOrDefault(Qualify(name));

    /// <summary>The message type of a UTF-8 name as a script passes it, without making a string of it.</summary>
    public PbMessage? Message(ReadOnlySpan<byte> name)
    {
        if (name.Length > 256) return Message(System.Text.Encoding.UTF8.GetString(name));
        Span<char> chars = stackalloc char[name.Length + 1];
        chars[0] = '.';
        var count = System.Text.Encoding.UTF8.GetChars(name, chars[1..]);
        var key = count > 0 && chars[1] == '.' ? chars.Slice(1, count) : chars[..(count + 1)];
        return Messages.GetAlternateLookup<ReadOnlySpan<char>>().TryGetValue(key, out var message) ? message : null;
    }

    public PbEnum? Enum(string name) => Enums.GetValueOrDefault(Qualify(name));

    public void ClearAll()
    {
        Messages.Clear();
        Enums.Clear();
        Order.Clear();
        pendingExtensions.Clear();
    }

    /// <summary>Forgets one type; false when no such type is loaded.</summary>
    public bool Clear(string name)
    {
        var full = Qualify(name);
        var removed = Messages.Remove(full) | Enums.Remove(full);
        if (removed) Order.Remove(full);
        return removed;
    }

    /// <summary>The next loaded type after <paramref name="name"/> (the first for null), or null at the end.</summary>
    public string? NextType(string? name)
    {
        var index = name is null ? 0 : Order.IndexOf(Qualify(name)) + 1;
        return index > 0 || name is null ? Order.ElementAtOrDefault(index) : null;
    }

    private void AddMessage(string scope, DescriptorProto proto, bool proto3)
    {
        var fullName = scope + "." + proto.Name;
        var message = new PbMessage(fullName, proto.Options?.MapEntry == true, proto3);
        foreach (var f in proto.Field) message.Add(NewField(f, proto, proto3));
        // Loading a type again keeps what other files added to it.
        if (Messages.TryGetValue(fullName, out var old))
            foreach (var extension in old.Fields.Where(f => f.IsExtension && !message.ByNumber.ContainsKey(f.Number)))
                message.Add(extension);
        Register(fullName, () => Messages[fullName] = message);
        foreach (var nested in proto.NestedType) AddMessage(fullName, nested, proto3);
        foreach (var e in proto.EnumType) AddEnum(fullName, e);
        foreach (var extension in proto.Extension) pendingExtensions.Add((extension.Extendee, NewField(extension, null, proto3, isExtension: true)));
    }

    private static PbField NewField(FieldDescriptorProto f, DescriptorProto? owner, bool proto3, bool isExtension = false)
    {
        var inRealOneof = f.HasOneofIndex && !f.Proto3Optional && owner is not null;
        return new PbField
        {
            Name = f.Name,
            Number = f.Number,
            Type = f.Type,
            TypeName = f.HasTypeName ? f.TypeName : null,
            Label = f.Label,
            PackedIfScalar = f.Label == FieldLabel.Repeated && (f.Options?.HasPacked == true ? f.Options.Packed : proto3),
            Oneof = inRealOneof ? owner!.OneofDecl[f.OneofIndex].Name : null,
            // Some .proto compilers write the text "nil" for a field that has options but no default.
            DefaultText = f.HasDefaultValue && f.DefaultValue != "nil" ? f.DefaultValue : null,
            NoPresenceIfScalar = proto3 && f.Label != FieldLabel.Repeated && !f.HasOneofIndex,
            IsExtension = isExtension,
            KindUnknown = !f.HasType && f.HasTypeName,
        };
    }

    private void AddEnum(string scope, EnumDescriptorProto proto)
    {
        var e = new PbEnum(scope + "." + proto.Name);
        foreach (var v in proto.Value) e.Add(v.Name, v.Number);
        Register(e.FullName, () => Enums[e.FullName] = e);
    }

    private void Register(string fullName, Action store)
    {
        if (!Messages.ContainsKey(fullName) && !Enums.ContainsKey(fullName)) Order.Add(fullName);
        Messages.Remove(fullName);
        Enums.Remove(fullName);
        store();
    }

    /// <summary>
    /// Gives fields that name a type without saying whether it is a message or an enum (some Lua .proto compilers
    /// leave that to the loader) the kind of the loaded type; one whose type is not loaded yet waits for it.
    /// </summary>
    private void ResolveKinds()
    {
        foreach (var message in Messages.Values)
            foreach (var field in message.Fields)
            {
                if (!field.KindUnknown) continue;
                if (Messages.ContainsKey(Qualify(field.TypeName!))) field.Type = FieldType.Message;
                else if (Enums.ContainsKey(Qualify(field.TypeName!))) field.Type = FieldType.Enum;
                else continue;
                field.KindUnknown = false;
            }
    }

    /// <summary>Adds each extension to its extended type; one whose type is not loaded yet waits for it.</summary>
    private void ApplyExtensions()
    {
        pendingExtensions.RemoveAll(pending =>
        {
            if (!Messages.TryGetValue(pending.Extendee, out var extendee)) return false;
            extendee.Add(pending.Field);
            return true;
        });
    }
}
