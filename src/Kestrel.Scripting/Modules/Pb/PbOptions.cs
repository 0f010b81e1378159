namespace Kestrel.Scripting.Modules.Pb;

/// <summary>How 64-bit integers reach scripts.</summary>
internal enum PbInt64Mode
{
    /// <summary>Always a Lua number (exact up to 2^53).</summary>
    Number,

    /// <summary>A number when it fits 32 bits, otherwise "#" and its decimal digits.</summary>
    String,

    /// <summary>A number when it fits 32 bits, otherwise "#0x" and its hexadecimal digits.</summary>
    HexString,
}

/// <summary>Where decoded tables get values for fields the data did not carry.</summary>
internal enum PbDefaultsMode
{
    /// <summary>Copied in for proto3 types, none for proto2.</summary>
    Auto,

    /// <summary>None.</summary>
    None,

    /// <summary>Copied into every decoded table.</summary>
    Copy,

    /// <summary>Reached through a metatable whose index is the type's defaults table.</summary>
    Metatable,
}

/// <summary>The switches <c>pb.option</c> sets; they hold for the whole module of one Lua state.</summary>
internal sealed class PbOptions
{
    /// <summary>Whether decoded enums are names (otherwise numbers).</summary>
    public bool EnumAsName { get; set; } = true;

    /// <summary>How 64-bit integers are decoded.</summary>
    public PbInt64Mode Int64 { get; set; }

    /// <summary>Where decoded tables get default values.</summary>
    public PbDefaultsMode Defaults { get; set; }

    /// <summary>Whether decode calls the hooks of <c>pb.hook</c>.</summary>
    public bool Hooks { get; set; }

    /// <summary>Whether fields equal to their default are still written (proto3 omits them otherwise).</summary>
    public bool EncodeDefaults { get; set; }

    /// <summary>Whether absent repeated fields decode to empty tables.</summary>
    public bool DefaultArray { get; set; }

    /// <summary>Whether absent message fields decode to tables of their own defaults.</summary>
    public bool DefaultMessage { get; set; }

    /// <summary>Applies the option <paramref name="name"/>; false when no option has that name.</summary>
    public bool Set(string name)
    {
        switch (name)
        {
            case "enum_as_name": EnumAsName = true; break;
            case "enum_as_value": EnumAsName = false; break;
            case "int64_as_number": Int64 = PbInt64Mode.Number; break;
            case "int64_as_string": Int64 = PbInt64Mode.String; break;
            case "int64_as_hexstring": Int64 = PbInt64Mode.HexString; break;
            case "auto_default_values": Defaults = PbDefaultsMode.Auto; break;
            case "no_default_values": Defaults = PbDefaultsMode.None; break;
            case "use_default_values": Defaults = PbDefaultsMode.Copy; break;
            case "use_default_metatable": Defaults = PbDefaultsMode.Metatable; break;
            case "enable_hooks": Hooks = true; break;
            case "disable_hooks": Hooks = false; break;
            case "encode_default_values": EncodeDefaults = true; break;
            case "no_encode_default_values": EncodeDefaults = false; break;
            case "decode_default_array": DefaultArray = true; break;
            case "no_decode_default_array": DefaultArray = false; break;
            case "decode_default_message": DefaultMessage = true; break;
            case "no_decode_default_message": DefaultMessage = false; break;
            default: return false;
        }
        return true;
    }

    /// <summary>The defaults mode in force for a type of the given syntax.</summary>
    public PbDefaultsMode DefaultsFor(PbType type) =>
        Defaults == PbDefaultsMode.Auto ? (type.IsProto3 ? PbDefaultsMode.Copy : PbDefaultsMode.None) : Defaults;
}
