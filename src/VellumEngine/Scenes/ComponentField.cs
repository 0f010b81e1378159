namespace VellumEngine;

/// <summary>A member of a component that scene files may set (and clones copy), with accessors compiled once.</summary>
internal sealed class ComponentField(string name, Type valueType, Action<Component, object?> setter, Func<Component, object?>? getter)
{
    public string Name { get; } = name;

    public Type ValueType { get; } = valueType;

    public Action<Component, object?> Set { get; } = setter;

    /// <summary>Reads the member; null for a property that can only be set.</summary>
    public Func<Component, object?>? Get { get; } = getter;
}
