namespace VellumEngine;

/// <summary>One parsed component of a scene object, with its field values already converted.</summary>
internal sealed class ComponentDefinition(ComponentType type, bool enabled)
{
    public ComponentType Type { get; } = type;

    public bool Enabled { get; } = enabled;

    public List<(ComponentField Field, object? Value, string Path)> Values { get; } = new();
}
