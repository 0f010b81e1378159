namespace Kestrel.Scripting.Modules.Pb;

/// <summary>A compiled message or enum type: its fields by number and by name, or its values both ways.</summary>
internal sealed class PbType
{
    private const int DirectLimit = 256;
    private readonly PbField?[] _direct;
    private readonly Dictionary<int, PbField> _byNumber = [];
    private readonly Dictionary<string, PbField> _byName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _valueByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, string> _nameByValue = [];

    public PbType(string fullName, bool isEnum, IReadOnlyList<PbField> fields)
    {
        FullName = fullName;
        BaseName = fullName[(fullName.LastIndexOf('.') + 1)..];
        IsEnum = isEnum;
        Fields = [.. fields.OrderBy(f => f.Number)];
        var max = Fields.Length == 0 ? 0 : Fields[^1].Number;
        _direct = new PbField?[Math.Min(max, DirectLimit) + 1];
        for (var i = 0; i < Fields.Length; i++)
        {
            Fields[i].Index = i;
            if (i < 64 && PbDefault.Applies(Fields[i]))
                DefaultMask |= 1UL << i;
        }
        foreach (var field in Fields)
        {
            if (field.Number <= DirectLimit)
                _direct[field.Number] = field;
            else
                _byNumber[field.Number] = field;
            _byName[field.Name] = field;
        }
    }

    /// <summary>The fully qualified name with its leading dot, ".pkg.Outer.Inner".</summary>
    public string FullName { get; }

    /// <summary>The last part of the name.</summary>
    public string BaseName { get; }

    /// <summary>Whether this is an enum type.</summary>
    public bool IsEnum { get; }

    /// <summary>Whether this message type is the synthetic entry type of a map field.</summary>
    public bool IsMapEntry { get; init; }

    /// <summary>Whether the type was declared in a proto3 file.</summary>
    public bool IsProto3 { get; init; }

    /// <summary>The fields in number order (the order they are written in).</summary>
    public PbField[] Fields { get; }

    /// <summary>Bit i is set when field i (of the first 64) takes a default while absent.</summary>
    public ulong DefaultMask { get; }

    /// <summary>The oneof names by index.</summary>
    public string[] Oneofs { get; init; } = [];

    /// <summary>The slots of the oneof names in the module's table of interned names.</summary>
    public int[] OneofSlots { get; set; } = [];

    /// <summary>The enum's values in declaration order.</summary>
    public IReadOnlyList<(string Name, int Value)> Values { get; private init; } = [];

    /// <summary>For enums: the slot of each value's name in the module's table of interned names.</summary>
    public Dictionary<int, int> ValueSlots { get; } = [];

    /// <summary>A registry reference to the defaults table a script set or read, or 0.</summary>
    public int DefaultsRef { get; set; }

    /// <summary>Whether <see cref="DefaultsRef"/> was set by a script (then it is the source of defaults).</summary>
    public bool HasCustomDefaults { get; set; }

    /// <summary>A registry reference to the metatable that reads the defaults table, or 0.</summary>
    public int MetatableRef { get; set; }

    /// <summary>A registry reference to the decode hook, or 0.</summary>
    public int HookRef { get; set; }

    /// <summary>The kind scripts see: "message", "enum" or "map".</summary>
    public string Kind => IsEnum ? "enum" : IsMapEntry ? "map" : "message";

    /// <summary>Builds an enum type.</summary>
    public static PbType Enum(string fullName, IReadOnlyList<(string Name, int Value)> values)
    {
        var type = new PbType(fullName, true, []) { Values = values };
        foreach (var (name, value) in values)
        {
            type._valueByName[name] = value;
            type._nameByValue.TryAdd(value, name);
        }
        return type;
    }

    /// <summary>The field numbered <paramref name="number"/>, or null.</summary>
    public PbField? FieldAt(int number) =>
        (uint)number < (uint)_direct.Length ? _direct[number] : _byNumber.GetValueOrDefault(number);

    /// <summary>The field named <paramref name="name"/>, or null.</summary>
    public PbField? FieldNamed(string name) => _byName.GetValueOrDefault(name);

    /// <summary>The enum value named <paramref name="name"/>.</summary>
    public bool TryGetValue(string name, out int value) => _valueByName.TryGetValue(name, out value);

    /// <summary>The enum value's name for <paramref name="value"/> (the first declared, for aliases).</summary>
    public string? NameOf(int value) => _nameByValue.GetValueOrDefault(value);

    /// <summary>The enum value named by the UTF-8 bytes, without allocating for the names of the type.</summary>
    public bool TryGetValue(ReadOnlySpan<byte> utf8, out int value)
    {
        foreach (var (name, v) in Values)
        {
            if (Utf8Equals(name, utf8))
            {
                value = v;
                return true;
            }
        }
        value = 0;
        return false;
    }

    private static bool Utf8Equals(string name, ReadOnlySpan<byte> utf8)
    {
        if (name.Length != utf8.Length)
            return false;
        for (var i = 0; i < utf8.Length; i++)
        {
            if (name[i] != utf8[i])
                return false;
        }
        return true;
    }
}
