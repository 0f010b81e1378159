namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>A message type of a schema: its fields in ascending tag order.</summary>
public sealed class SprotoType
{
    private SprotoField[] _fields = [];
    private int _base = -1;

    internal SprotoType(SprotoSchema schema, string name)
    {
        Schema = schema;
        Name = name;
    }

    /// <summary>The schema the type belongs to; a type handle keeps it alive.</summary>
    public SprotoSchema Schema { get; }

    /// <summary>The full type name, nested names joined by dots.</summary>
    public string Name { get; }

    /// <summary>The fields in ascending tag order.</summary>
    public IReadOnlyList<SprotoField> Fields => _fields;

    /// <summary>The most header entries an encoded value can need: one per field and one per gap between tags.</summary>
    internal int MaxEntries { get; private set; }

    internal SprotoField[] FieldArray => _fields;

    internal void SetFields(SprotoField[] fields)
    {
        _fields = fields;
        var entries = fields.Length;
        var last = -1;
        foreach (var field in fields)
        {
            if (field.Tag > last + 1)
                entries++;
            last = field.Tag;
        }
        MaxEntries = entries;
        // Contiguous tags (the usual case) are found by subtraction instead of a search.
        _base = fields.Length > 0 && fields[^1].Tag - fields[0].Tag + 1 == fields.Length ? fields[0].Tag : -1;
    }

    /// <summary>The field with <paramref name="tag"/>, or null (unknown tags are skipped by decoders).</summary>
    public SprotoField? FieldByTag(long tag)
    {
        var fields = _fields;
        if (_base >= 0)
        {
            var index = tag - _base;
            return index >= 0 && index < fields.Length ? fields[index] : null;
        }
        int low = 0, high = fields.Length - 1;
        while (low <= high)
        {
            var middle = (low + high) >>> 1;
            var at = fields[middle].Tag;
            if (at == tag)
                return fields[middle];
            if (at < tag)
                low = middle + 1;
            else
                high = middle - 1;
        }
        return null;
    }
}
