/*
 * Intersects a ray with a box by moving the ray into the object's local space, where the box is
 * axis-aligned. TryIntersect starts with the range from 0 to maxDistance, and Slab narrows it for
 * one axis after another. The ray hits if some of the range is left, and the start of that range
 * is the entry distance.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>A box around <see cref="Collider.Center"/>, turned and scaled with the object.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    /// <summary>Edge lengths in local units.</summary>
    public Vector3 Size
    {
        get => _size;
        set
        {
            // The negated test also rejects NaN, which fails every such comparison.
            if (!(value.X >= 0 && value.Y >= 0 && value.Z >= 0))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, $"Box size of '{Name}' must be 0 or more on every axis");
            }

            _size = value;
        }
    }

    internal override bool TryIntersect(Vector3 origin, Vector3 unitDirection, float maxDistance, out float distance)
    {
        distance = 0;
        // A zero scale on an axis leaves the matrix without an inverse, so rays miss the box.
        if (!Matrix4x4.Invert(Transform.LocalToWorldMatrix, out var toLocal))
        {
            return false;
        }

        // The map to local space is affine, so the ray's parameter there is still the world distance.
        var localOrigin = Vector3.Transform(origin, toLocal) - Center;
        var localDirection = Vector3.TransformNormal(unitDirection, toLocal);
        var half = _size * 0.5f;
        if (MathF.Abs(localOrigin.X) <= half.X && MathF.Abs(localOrigin.Y) <= half.Y && MathF.Abs(localOrigin.Z) <= half.Z)
        {
            return false;
        }

        var enter = 0f;
        var exit = maxDistance;
        if (!Slab(localOrigin.X, localDirection.X, half.X, ref enter, ref exit)
            || !Slab(localOrigin.Y, localDirection.Y, half.Y, ref enter, ref exit)
            || !Slab(localOrigin.Z, localDirection.Z, half.Z, ref enter, ref exit))
        {
            return false;
        }

        distance = enter;
        return true;
    }

    private static bool Slab(float origin, float direction, float half, ref float enter, ref float exit)
    {
        // A parallel ray never crosses these two planes, so it must already lie between them.
        if (direction == 0)
        {
            return MathF.Abs(origin) <= half;
        }

        // Origin 3, direction -1 and half 0.5 give near 3.5 and far 2.5, which the swap puts in
        // order.
        var near = (-half - origin) / direction;
        var far = (half - origin) / direction;
        if (near > far)
        {
            (near, far) = (far, near);
        }

        enter = MathF.Max(enter, near);
        exit = MathF.Min(exit, far);
        return enter <= exit;
    }
}
