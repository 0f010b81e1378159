namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// A loaded sproto schema: its types and protocols, read from the binary form a schema compiler produces (the
/// schema is itself a sproto message: a group of types and protocols). Immutable once loaded.
/// </summary>
public sealed class SprotoSchema
{
    private readonly Dictionary<string, SprotoType> _typesByName = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SprotoProtocol> _protocolsByName = new(StringComparer.Ordinal);
    private readonly Dictionary<int, SprotoProtocol> _protocolsByTag = [];
    private readonly List<SprotoType> _types = [];
    private readonly List<SprotoProtocol> _protocols = [];

    internal SprotoSchema()
    {
    }

    /// <summary>The types in schema order (the order struct fields refer to them by index).</summary>
    public IReadOnlyList<SprotoType> Types => _types;

    /// <summary>The protocols in schema order.</summary>
    public IReadOnlyList<SprotoProtocol> Protocols => _protocols;

    /// <summary>Loads a binary schema; a malformed one raises <see cref="SprotoException"/> saying what is wrong.</summary>
    public static SprotoSchema Load(ReadOnlySpan<byte> binary) => SprotoSchemaReader.Read(binary);

    /// <summary>The type named <paramref name="name"/>, or null.</summary>
    public SprotoType? FindType(string name) => _typesByName.GetValueOrDefault(name);

    /// <summary>The protocol named <paramref name="name"/>, or null.</summary>
    public SprotoProtocol? FindProtocol(string name) => _protocolsByName.GetValueOrDefault(name);

    /// <summary>The protocol with <paramref name="tag"/>, or null.</summary>
    public SprotoProtocol? FindProtocol(int tag) => _protocolsByTag.GetValueOrDefault(tag);

    internal SprotoType AddType(string name)
    {
        var type = new SprotoType(this, name);
        if (!_typesByName.TryAdd(name, type))
            throw new SprotoException($"type {name} is defined twice");
        _types.Add(type);
        return type;
    }

    internal void AddProtocol(SprotoProtocol protocol)
    {
        if (!_protocolsByName.TryAdd(protocol.Name, protocol))
            throw new SprotoException($"protocol {protocol.Name} is defined twice");
        if (!_protocolsByTag.TryAdd(protocol.Tag, protocol))
            throw new SprotoException($"protocols {_protocolsByTag[protocol.Tag].Name} and {protocol.Name} share tag {protocol.Tag}");
        _protocols.Add(protocol);
    }
}
