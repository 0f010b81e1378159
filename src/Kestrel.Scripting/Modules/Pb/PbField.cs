namespace Kestrel.Scripting.Modules.Pb;

/// <summary>One field of a compiled message type: everything encode and decode need, fixed at load.</summary>
internal sealed class PbField(string name, int number, PbScalar type)
{
    /// <summary>The field's name, the key of its value in a message table.</summary>
    public string Name { get; } = name;

    /// <summary>The field number on the wire.</summary>
    public int Number { get; } = number;

    /// <summary>The field's type.</summary>
    public PbScalar Type { get; } = type;

    /// <summary>The fully qualified name (with a leading dot) of the message or enum type, for those types.</summary>
    public string? TypeName { get; init; }

    /// <summary>Whether the field holds a list (maps too hold their entries as a repeated field).</summary>
    public bool IsRepeated { get; init; }

    /// <summary>Whether the field was declared required (proto2).</summary>
    public bool IsRequired { get; init; }

    /// <summary>Whether a repeated scalar field is written packed.</summary>
    public bool IsPacked { get; init; }

    /// <summary>Whether an unset value is told apart from the default (proto2, proto3 optional, oneof members).</summary>
    public bool HasPresence { get; init; }

    /// <summary>Whether the field was declared optional in a proto3 file (it then has presence).</summary>
    public bool IsProto3Optional { get; init; }

    /// <summary>The declared default as the descriptor spells it, or null.</summary>
    public string? DefaultText { get; init; }

    /// <summary>The index of the field's oneof in its type, or -1.</summary>
    public int OneofIndex { get; init; } = -1;

    /// <summary>The field's position in its type's number-ordered list.</summary>
    public int Index { get; set; }

    /// <summary>The slot of the name in the module's table of interned field names.</summary>
    public int NameSlot { get; set; }

    /// <summary>The message or enum type, resolved on first use (types may be loaded in any order).</summary>
    public PbType? Resolved { get; set; }

    /// <summary>The default value in the form decode pushes it, computed on first use.</summary>
    public PbDefault? Default { get; set; }

    /// <summary>The wire type of one value.</summary>
    public int WireType { get; } = PbWire.Of(type);

    /// <summary>Whether the field is a map (its type is a map entry).</summary>
    public bool IsMap => IsRepeated && Resolved is { IsMapEntry: true };
}
