/*
 * Solves the quadratic for where a unit-length ray meets the world-space sphere and takes the
 * smaller root as the entry distance.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>A sphere around <see cref="Collider.Center"/>; the object's largest scale axis scales the radius.</summary>
public sealed class SphereCollider : Collider
{
    private float _radius = 0.5f;

    /// <summary>Radius in local units.</summary>
    public float Radius
    {
        get => _radius;
        set
        {
            if (!(value >= 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Sphere radius of '{Name}' must be 0 or more");
            }

            _radius = value;
        }
    }

    internal override bool TryIntersect(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance)
    {
        distance = 0;
        var scale = Vector3.Abs(Transform.LossyScale);
        var radius = _radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        if (radius <= 0)
        {
            return false;
        }

        var center = Vector3.Transform(Center, Transform.LocalToWorldMatrix);
        var offset = origin - center;
        var c = offset.LengthSquared() - (radius * radius);
        // Negative only for an origin inside the sphere; a start on the surface goes on.
        if (c < 0)
        {
            return false;
        }

        var b = Vector3.Dot(offset, unitDirection);
        var discriminant = (b * b) - c;
        // With c at least 0, a positive b means the ray points away, and a negative discriminant
        // means its line misses.
        if (b > 0 || discriminant < 0)
        {
            return false;
        }

        // Head-on from 3 units away with radius 1, b is -3, c is 8, the discriminant is 1 and the
        // distance is 2.
        distance = -b - MathF.Sqrt(discriminant);
        return distance <= maxDistance;
    }
}
