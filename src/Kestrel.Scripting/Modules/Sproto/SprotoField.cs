using System.Text;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>One field of a sproto type: its name, tag and value kind.</summary>
public sealed class SprotoField
{
    internal SprotoField(string name, int tag, SprotoFieldType type, bool isArray)
    {
        Name = name;
        NameBytes = Encoding.UTF8.GetBytes(name);
        Tag = tag;
        Type = type;
        IsArray = isArray;
    }

    /// <summary>The field name, the key of the field in a Lua table.</summary>
    public string Name { get; }

    /// <summary>The name as UTF-8, pushed as a Lua string without a conversion per call.</summary>
    internal byte[] NameBytes { get; }

    /// <summary>The field's tag on the wire.</summary>
    public int Tag { get; }

    /// <summary>The value kind (of each element for an array).</summary>
    public SprotoFieldType Type { get; }

    /// <summary>Whether the field holds an array of values.</summary>
    public bool IsArray { get; }

    /// <summary>The type of a struct field (or of the elements of a struct array).</summary>
    public SprotoType? StructType { get; internal set; }

    /// <summary>For an integer field with a precision: 10 to the power of its decimal digits; 0 otherwise.</summary>
    public long DecimalScale { get; internal set; }

    /// <summary>Whether a string field was declared as binary (only the dump shows the difference).</summary>
    public bool IsBinary { get; internal set; }

    /// <summary>For a struct array read as a table keyed by one of its fields: that field's tag; -1 otherwise.</summary>
    public int KeyTag { get; internal set; } = -1;

    /// <summary>Whether a struct array of two fields is read as a map from the key field to the other field.</summary>
    public bool IsMap { get; internal set; }

    /// <summary>The key field of a keyed struct array or map.</summary>
    internal SprotoField? KeyField { get; set; }

    /// <summary>The value field of a map.</summary>
    internal SprotoField? ValueField { get; set; }
}
