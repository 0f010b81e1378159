namespace VellumEngine;

/// <summary>A member of a component that scene files may set, with a setter compiled once.</summary>
internal sealed class ComponentField(string name, Type valueType, Action<Component, object?> setter)
{
    public string Name { get; } = name;

    public Type ValueType { get; } = valueType;

    public Action<Component, object?> Set { get; } = setter;
}
