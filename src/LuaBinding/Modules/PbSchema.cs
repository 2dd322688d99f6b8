using Google.Protobuf.Reflection;
using FieldType = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Type;
using FieldLabel = Google.Protobuf.Reflection.FieldDescriptorProto.Types.Label;

namespace LuaBinding.Modules;

/// <summary>One field of a message type, as loaded from a descriptor set.</summary>
internal sealed class PbField
{
    public required string Name { get; init; }
    public required int Number { get; init; }
    public required FieldType Type { get; init; }
    /// <summary>Fully qualified type name (".pkg.Msg") of message and enum fields.</summary>
    public string? TypeName { get; init; }
    public FieldLabel Label { get; init; }
    public bool Packed { get; init; }
    public string? Oneof { get; init; }
    /// <summary>The explicit default of a proto2 field, as written in the descriptor.</summary>
    public string? DefaultText { get; init; }
    /// <summary>A proto3 scalar without presence: decoding fills its zero value when absent.</summary>
    public bool ImplicitDefault { get; init; }

    public bool Repeated => Label == FieldLabel.Repeated;

    public string LabelName => Label switch
    {
        FieldLabel.Required => "required",
        FieldLabel.Repeated => Packed ? "packed" : "repeated",
        _ => "optional",
    };

    public string TypeText => TypeName ?? Type switch
    {
        FieldType.Double => "double", FieldType.Float => "float", FieldType.Int64 => "int64",
        FieldType.Uint64 => "uint64", FieldType.Int32 => "int32", FieldType.Fixed64 => "fixed64",
        FieldType.Fixed32 => "fixed32", FieldType.Bool => "bool", FieldType.String => "string",
        FieldType.Bytes => "bytes", FieldType.Uint32 => "uint32", FieldType.Sfixed32 => "sfixed32",
        FieldType.Sfixed64 => "sfixed64", FieldType.Sint32 => "sint32", FieldType.Sint64 => "sint64",
        _ => Type.ToString().ToLowerInvariant(),
    };
}

internal sealed class PbMessage(string fullName, bool isMapEntry)
{
    public string FullName { get; } = fullName;
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];
    public bool IsMapEntry { get; } = isMapEntry;
    public List<PbField> Fields { get; } = [];
    public Dictionary<int, PbField> ByNumber { get; } = new();
    public Dictionary<string, PbField> ByName { get; } = new(StringComparer.Ordinal);
}

internal sealed class PbEnum(string fullName)
{
    public string FullName { get; } = fullName;
    public string BaseName => FullName[(FullName.LastIndexOf('.') + 1)..];
    public List<(string Name, int Number)> Values { get; } = [];

    public int? NumberOf(string name)
    {
        foreach (var v in Values) if (v.Name == name) return v.Number;
        return null;
    }

    public string? NameOf(int number)
    {
        foreach (var v in Values) if (v.Number == number) return v.Name;
        return null;
    }
}

/// <summary>Every message and enum type loaded into one state's "pb" module, by fully qualified name.</summary>
internal sealed class PbSchema
{
    public Dictionary<string, PbMessage> Messages { get; } = new(StringComparer.Ordinal);
    public Dictionary<string, PbEnum> Enums { get; } = new(StringComparer.Ordinal);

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
        }
    }

    public static string Qualify(string name) => name.StartsWith('.') ? name : "." + name;

    public PbMessage? Message(string name) => Messages.GetValueOrDefault(Qualify(name));

    public PbEnum? Enum(string name) => Enums.GetValueOrDefault(Qualify(name));

    public void Clear(string? name)
    {
        if (name is null)
        {
            Messages.Clear();
            Enums.Clear();
            return;
        }
        Messages.Remove(Qualify(name));
        Enums.Remove(Qualify(name));
    }

    private void AddMessage(string scope, DescriptorProto proto, bool proto3)
    {
        var fullName = scope + "." + proto.Name;
        var message = new PbMessage(fullName, proto.Options?.MapEntry == true);
        foreach (var f in proto.Field)
        {
            var inRealOneof = f.HasOneofIndex && !f.Proto3Optional;
            var scalar = f.Type is not (FieldType.Message or FieldType.Group);
            var field = new PbField
            {
                Name = f.Name,
                Number = f.Number,
                Type = f.Type,
                TypeName = f.HasTypeName ? f.TypeName : null,
                Label = f.Label,
                Packed = f.Label == FieldLabel.Repeated && scalar && f.Type is not (FieldType.String or FieldType.Bytes)
                    && (f.Options?.HasPacked == true ? f.Options.Packed : proto3),
                Oneof = inRealOneof ? proto.OneofDecl[f.OneofIndex].Name : null,
                DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
                ImplicitDefault = proto3 && scalar && f.Label != FieldLabel.Repeated && !f.HasOneofIndex,
            };
            message.Fields.Add(field);
            message.ByNumber[field.Number] = field;
            message.ByName[field.Name] = field;
        }
        Messages[fullName] = message;
        foreach (var nested in proto.NestedType) AddMessage(fullName, nested, proto3);
        foreach (var e in proto.EnumType) AddEnum(fullName, e);
    }

    private void AddEnum(string scope, EnumDescriptorProto proto)
    {
        var e = new PbEnum(scope + "." + proto.Name);
        foreach (var v in proto.Value) e.Values.Add((v.Name, v.Number));
        Enums[e.FullName] = e;
    }
}
