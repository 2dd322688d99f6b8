namespace LuaBinding.Modules;

/// <summary>How 64-bit integers decode: numbers where exact, or always "#"-prefixed text.</summary>
internal enum PbInt64Mode { Number, String, HexString }

/// <summary>Which absent fields a decoded table shows, and how.</summary>
internal enum PbDefaultMode
{
    /// <summary>proto3 types fill their zero values; proto2 types leave absent fields nil.</summary>
    Auto,
    /// <summary>Absent fields stay nil.</summary>
    None,
    /// <summary>Absent singular fields are set to their default (declared, or the zero of the type).</summary>
    Copy,
    /// <summary>Decoded tables get a metatable whose __index is the type's defaults table.</summary>
    Metatable,
}

/// <summary>The switches <c>pb.option(name)</c> sets, one pb state each.</summary>
internal sealed class PbOptions
{
    public bool EnumAsValue { get; private set; }
    public PbInt64Mode Int64 { get; private set; }
    public PbDefaultMode Defaults { get; private set; }
    public bool Hooks { get; private set; }
    public bool EncodeHooks { get; private set; }
    public bool EncodeDefaults { get; private set; }
    public bool DecodeDefaultArray { get; private set; }
    public bool DecodeDefaultMessage { get; private set; }
    /// <summary>Map entries written in key order, as Google's deterministic output has them.</summary>
    public bool EncodeOrder { get; private set; }

    public static readonly string[] Names =
    [
        "enum_as_name", "enum_as_value", "int64_as_number", "int64_as_string", "int64_as_hexstring",
        "auto_default_values", "no_default_values", "use_default_values", "use_default_metatable",
        "enable_hooks", "disable_hooks", "enable_enchooks", "disable_enchooks",
        "encode_default_values", "no_encode_default_values", "decode_default_array", "no_decode_default_array",
        "decode_default_message", "no_decode_default_message", "encode_order",
    ];

    /// <summary>Applies option <paramref name="name"/>; false when there is no such option.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsValue = false; break;
            case "enum_as_value": EnumAsValue = true; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultMode.None; break;
            case "use_default_values": Defaults = PbDefaultMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultMode.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "enable_enchooks": EncodeHooks = true; break;
            case "disable_enchooks": EncodeHooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DecodeDefaultArray = true; break;
            case "no_decode_default_array": DecodeDefaultArray = false; break;
            case "decode_default_message": DecodeDefaultMessage = true; break;
            case "no_decode_default_message": DecodeDefaultMessage = false; break;
            case "encode_order": EncodeOrder = true; break;
            default: return false;
        }
        return true;
    }
}
