/*
 * Carries one object from parsing to building: SceneDocumentParser fills it, nesting child objects
 * under Children, and SceneDocument.Instantiate reads it. The initial values match the defaults
 * the parser uses for missing keys.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>One parsed object of a scene file.</summary>
internal sealed class ObjectDefinition
{
    public required string Name { get; init; }

    public string? Id { get; init; }

    public bool Active { get; init; } = true;

    public int Layer { get; init; }

    public Vector3 Position { get; init; }

    public Quaternion Rotation { get; init; } = Quaternion.Identity;

    public Vector3 Scale { get; init; } = Vector3.One;

    public List<ComponentDefinition> Components { get; } = new();

    public List<ObjectDefinition> Children { get; } = new();
}
