namespace Kestrel.Scripting.Modules.Pb;

/// <summary>Wire types and the per-type facts the encoder and decoder share.</summary>
internal static class PbWire
{
    public const int Varint = 0;
    public const int Fixed64 = 1;
    public const int Length = 2;
    public const int StartGroup = 3;
    public const int EndGroup = 4;
    public const int Fixed32 = 5;

    /// <summary>The wire type a single value of <paramref name="type"/> is written with.</summary>
    public static int Of(PbScalar type) => type switch
    {
        PbScalar.Double or PbScalar.Fixed64 or PbScalar.SFixed64 => Fixed64,
        PbScalar.Float or PbScalar.Fixed32 or PbScalar.SFixed32 => Fixed32,
        PbScalar.String or PbScalar.Bytes or PbScalar.Message => Length,
        PbScalar.Group => StartGroup,
        _ => Varint,
    };

    /// <summary>Whether repeated values of <paramref name="type"/> may be packed into one length-delimited run.</summary>
    public static bool IsPackable(PbScalar type) => Of(type) is Varint or Fixed32 or Fixed64;

    /// <summary>The lower-case name scripts see for a scalar type.</summary>
    public static string NameOf(PbScalar type) => type switch
    {
        PbScalar.Double => "double",
        PbScalar.Float => "float",
        PbScalar.Int64 => "int64",
        PbScalar.UInt64 => "uint64",
        PbScalar.Int32 => "int32",
        PbScalar.Fixed64 => "fixed64",
        PbScalar.Fixed32 => "fixed32",
        PbScalar.Bool => "bool",
        PbScalar.String => "string",
        PbScalar.Group => "group",
        PbScalar.Message => "message",
        PbScalar.Bytes => "bytes",
        PbScalar.UInt32 => "uint32",
        PbScalar.Enum => "enum",
        PbScalar.SFixed32 => "sfixed32",
        PbScalar.SFixed64 => "sfixed64",
        PbScalar.SInt32 => "sint32",
        _ => "sint64",
    };

    /// <summary>Whether <paramref name="type"/> holds a 64-bit integer (which a double cannot always carry).</summary>
    public static bool Is64Bit(PbScalar type) =>
        type is PbScalar.Int64 or PbScalar.UInt64 or PbScalar.SInt64 or PbScalar.Fixed64 or PbScalar.SFixed64;

    /// <summary>Whether <paramref name="type"/> is one of the unsigned integer types.</summary>
    public static bool IsUnsigned(PbScalar type) =>
        type is PbScalar.UInt32 or PbScalar.UInt64 or PbScalar.Fixed32 or PbScalar.Fixed64;
}
