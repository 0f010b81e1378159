using Google.Protobuf;
using Google.Protobuf.Reflection;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// The types loaded from descriptor sets, by fully qualified name. Files may come in any order and later loads
/// replace types of the same name, so references between types are resolved on use, not at load.
/// </summary>
internal sealed class PbSchema
{
    private readonly Dictionary<string, PbType> _types = new(StringComparer.Ordinal);
    private readonly Dictionary<string, PbType>.AlternateLookup<ReadOnlySpan<char>> _typesByChars;
    private readonly Dictionary<string, int> _slots = new(StringComparer.Ordinal);

    public PbSchema() => _typesByChars = _types.GetAlternateLookup<ReadOnlySpan<char>>();

    /// <summary>Every distinct field, oneof and enum value name, by slot; a slot is never reused.</summary>
    public List<string> Names { get; } = [];

    /// <summary>Registry references of replaced types that nothing uses any more; the module releases them.</summary>
    public List<int> StaleRefs { get; } = [];

    /// <summary>The loaded types in load order.</summary>
    public IEnumerable<PbType> Types => _types.Values;

    /// <summary>
    /// Loads a serialized descriptor set. Returns the 1-based position after the data, or, on failure, the negated
    /// position of the file record that could not be read (types of files before it stay loaded).
    /// </summary>
    public int Load(ReadOnlySpan<byte> data)
    {
        var reader = new PbReader(data);
        while (!reader.AtEnd)
        {
            var start = reader.Position;
            try
            {
                var tag = reader.ReadTag();
                if (tag >> 3 == 1 && (tag & 7) == PbWire.Length)
                {
                    var file = FileDescriptorProto.Parser.ParseFrom(reader.ReadLengthDelimited());
                    Add(file);
                }
                else
                {
                    reader.Skip((int)(tag & 7));
                }
            }
            catch (Exception ex) when (ex is Bridge.ScriptError or InvalidProtocolBufferException)
            {
                return -(start + 1);
            }
        }
        ResetResolutions();
        return data.Length + 1;
    }

    /// <summary>The type named <paramref name="name"/>, with or without its leading dot, or null.</summary>
    public PbType? Find(string name) =>
        _types.GetValueOrDefault(name) ?? (name.Length > 0 && name[0] != '.' ? _types.GetValueOrDefault("." + name) : null);

    /// <summary>The type named by UTF-8 bytes, with or without its leading dot, without allocating; null when unknown.</summary>
    public PbType? Find(ReadOnlySpan<byte> utf8)
    {
        if (utf8.Length > 512)
            return Find(System.Text.Encoding.UTF8.GetString(utf8));
        Span<char> chars = stackalloc char[utf8.Length + 1];
        chars[0] = '.';
        var count = System.Text.Encoding.UTF8.GetChars(utf8, chars[1..]);
        var dotted = chars[..(count + 1)];
        if (count > 0 && dotted[1] == '.')
            dotted = dotted[1..];
        return _typesByChars.TryGetValue(dotted, out var type) ? type : null;
    }

    /// <summary>Resolves a field's message or enum type; null when it is not loaded.</summary>
    public PbType? Resolve(PbField field) => field.Resolved ??= field.TypeName is { } name ? Find(name) : null;

    /// <summary>Forgets every type.</summary>
    public void Clear()
    {
        _types.Clear();
        ResetResolutions();
    }

    /// <summary>Forgets one type; false when it was not loaded.</summary>
    public bool Remove(PbType type)
    {
        var removed = _types.Remove(type.FullName);
        ResetResolutions();
        return removed;
    }

    private void ResetResolutions()
    {
        foreach (var type in _types.Values)
        {
            foreach (var field in type.Fields)
            {
                field.Resolved = null;
                field.Default = null;
            }
        }
    }

    private void Add(FileDescriptorProto file)
    {
        var prefix = file.Package.Length > 0 ? "." + file.Package : "";
        var proto3 = file.Syntax == "proto3";
        foreach (var message in file.MessageType)
            AddMessage(message, prefix, proto3);
        foreach (var e in file.EnumType)
            AddEnum(e, prefix);
    }

    private void AddMessage(DescriptorProto message, string prefix, bool proto3)
    {
        var name = prefix + "." + message.Name;
        var fields = message.Field.Select(f => Compile(f, proto3)).ToList();
        var type = new PbType(name, false, fields)
        {
            IsMapEntry = message.Options?.MapEntry == true,
            IsProto3 = proto3,
            Oneofs = [.. message.OneofDecl.Select(o => o.Name)],
        };
        foreach (var field in type.Fields)
            field.NameSlot = Intern(field.Name);
        type.OneofSlots = [.. type.Oneofs.Select(Intern)];
        Replace(name, type);
        foreach (var nested in message.NestedType)
            AddMessage(nested, name, proto3);
        foreach (var e in message.EnumType)
            AddEnum(e, name);
    }

    private void AddEnum(EnumDescriptorProto e, string prefix)
    {
        var name = prefix + "." + e.Name;
        var type = PbType.Enum(name, [.. e.Value.Select(v => (v.Name, v.Number))]);
        foreach (var (valueName, value) in type.Values)
            type.ValueSlots.TryAdd(value, Intern(valueName));
        Replace(name, type);
    }

    // A reloaded type keeps what scripts set on it (its hook and its own defaults table).
    private void Replace(string name, PbType type)
    {
        if (_types.TryGetValue(name, out var old))
        {
            type.HookRef = old.HookRef;
            if (old.HasCustomDefaults)
            {
                type.DefaultsRef = old.DefaultsRef;
                type.HasCustomDefaults = true;
            }
            else if (old.DefaultsRef != 0)
            {
                StaleRefs.Add(old.DefaultsRef);
            }
            if (old.MetatableRef != 0)
                StaleRefs.Add(old.MetatableRef);
        }
        _types[name] = type;
    }

    private static PbField Compile(FieldDescriptorProto f, bool proto3)
    {
        var type = (PbScalar)(int)f.Type;
        var repeated = f.Label == FieldDescriptorProto.Types.Label.Repeated;
        var packable = repeated && PbWire.IsPackable(type);
        var oneof = f.HasOneofIndex && !f.Proto3Optional ? f.OneofIndex : -1;
        return new PbField(f.Name, f.Number, type)
        {
            TypeName = f.TypeName.Length > 0 ? f.TypeName : null,
            IsRepeated = repeated,
            IsRequired = f.Label == FieldDescriptorProto.Types.Label.Required,
            IsPacked = packable && (f.Options?.HasPacked == true ? f.Options.Packed : proto3),
            HasPresence = !repeated && (!proto3 || f.Proto3Optional || oneof >= 0 || type == PbScalar.Message),
            IsProto3Optional = f.Proto3Optional,
            DefaultText = f.HasDefaultValue ? f.DefaultValue : null,
            OneofIndex = oneof,
        };
    }

    private int Intern(string name)
    {
        if (_slots.TryGetValue(name, out var slot))
            return slot;
        Names.Add(name);
        slot = Names.Count;
        _slots[name] = slot;
        return slot;
    }
}
