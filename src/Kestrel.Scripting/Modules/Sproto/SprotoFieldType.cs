namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>The value kinds of sproto fields, numbered as the schema's "buildin" entry numbers them.</summary>
public enum SprotoFieldType
{
    /// <summary>A signed integer of up to 64 bits, or a fixed-point number when the field has a precision.</summary>
    Integer = 0,

    /// <summary>true or false.</summary>
    Boolean = 1,

    /// <summary>A byte string (text or binary).</summary>
    String = 2,

    /// <summary>A 64-bit IEEE double.</summary>
    Double = 3,

    /// <summary>A nested message of another type of the schema.</summary>
    Struct = 4,
}
