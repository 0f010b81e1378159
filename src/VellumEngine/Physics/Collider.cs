using System.Numerics;

namespace VellumEngine;

/// <summary>Base of the shapes rays can hit; only enabled colliders on active objects take part.</summary>
public abstract class Collider : Behaviour
{
    /// <summary>The shape's middle in the object's local space.</summary>
    public Vector3 Center { get; set; }

    /// <summary>Distance along the unit world ray at which it enters the shape, when it does so within
    /// <paramref name="maxDistance"/>; a ray that starts inside the shape does not hit it.</summary>
    internal abstract bool TryIntersect(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance);

    /// <inheritdoc />
    protected override void OnEnable() => Physics.Add(this);

    /// <inheritdoc />
    protected override void OnDisable() => Physics.Remove(this);
}
