/*
 * Tests two colliders for contact after turning each into a world-space shape: a centre with a
 * radius, or an oriented box with unit axes and half lengths. Test picks the routine for the pair
 * of types. Spheres compare centre distance, a sphere and a box use the box's nearest point, and
 * two boxes count as touching unless a tested axis separates them.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>Whether two collider shapes touch in world space (touching surfaces count).</summary>
internal static class ShapeOverlap
{
    /// <summary>
    /// Slack for rounding, added to squared distances in the sphere tests but to plain distances in
    /// Separates.
    /// </summary>
    private const float Epsilon = 1e-5f;

    public static bool Test(Collider a, Collider b) => (a, b) switch
    {
        (SphereCollider s, SphereCollider t) => Spheres(World(s), World(t)),
        (SphereCollider s, BoxCollider box) => SphereBox(World(s), World(box)),
        (BoxCollider box, SphereCollider s) => SphereBox(World(s), World(box)),
        (BoxCollider p, BoxCollider q) => Boxes(World(p), World(q)),
        _ => false,
    };

    private static (Vector3 Center, float Radius) World(SphereCollider sphere)
    {
        // Absolute values keep a mirrored scale from making the radius negative; SphereCollider's
        // ray test scales the same way, so change both together.
        var scale = Vector3.Abs(sphere.Transform.LossyScale);
        var radius = sphere.Radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z));
        return (Vector3.Transform(sphere.Center, sphere.Transform.LocalToWorldMatrix), radius);
    }

    private static OrientedBox World(BoxCollider box)
    {
        var matrix = box.Transform.LocalToWorldMatrix;
        var half = box.Size * 0.5f;
        // TransformNormal leaves out translation, so each result's length is the scale along that
        // box axis.
        var x = Vector3.TransformNormal(Vector3.UnitX, matrix);
        var y = Vector3.TransformNormal(Vector3.UnitY, matrix);
        var z = Vector3.TransformNormal(Vector3.UnitZ, matrix);
        return new OrientedBox(
            Vector3.Transform(box.Center, matrix),
            Unit(x), Unit(y), Unit(z),
            new Vector3(half.X * x.Length(), half.Y * y.Length(), half.Z * z.Length()));
    }

    /// <summary>
    /// A zero scale gives a zero axis, because normalizing it would yield NaN.
    /// </summary>
    private static Vector3 Unit(Vector3 v) => v.LengthSquared() > 0 ? Vector3.Normalize(v) : Vector3.Zero;

    private static bool Spheres((Vector3 Center, float Radius) s, (Vector3 Center, float Radius) t)
    {
        var reach = s.Radius + t.Radius;
        return Vector3.DistanceSquared(s.Center, t.Center) <= (reach * reach) + Epsilon;
    }

    private static bool SphereBox((Vector3 Center, float Radius) s, OrientedBox box)
    {
        // The box's nearest point to the sphere's centre, found along each of its axes.
        var offset = s.Center - box.Center;
        var nearest = box.Center;
        for (var i = 0; i < 3; i++)
        {
            var axis = box.Axis(i);
            var extent = box.Half(i);
            // An offset of 3 with extent 0.5 clamps to 0.5; a centre inside the box is its own
            // nearest point.
            nearest += axis * Math.Clamp(Vector3.Dot(offset, axis), -extent, extent);
        }

        return Vector3.DistanceSquared(nearest, s.Center) <= (s.Radius * s.Radius) + Epsilon;
    }

    // Separating axes: the 3 face normals of each box and the 9 cross products of their edges.
    private static bool Boxes(OrientedBox p, OrientedBox q)
    {
        var between = q.Center - p.Center;
        for (var i = 0; i < 3; i++)
        {
            if (Separates(p.Axis(i), between, p, q) || Separates(q.Axis(i), between, p, q))
            {
                return false;
            }
        }

        for (var i = 0; i < 3; i++)
        {
            for (var j = 0; j < 3; j++)
            {
                var axis = Vector3.Cross(p.Axis(i), q.Axis(j));
                // Nearly parallel edges give a cross product too short to normalize reliably, and
                // the face normals already cover that case.
                if (axis.LengthSquared() > Epsilon && Separates(Vector3.Normalize(axis), between, p, q))
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Boxes with half sizes 0.5 and centres 1.2 apart on X separate along X, since 1.2 exceeds 0.5
    /// + 0.5. A zero axis gives 0 on both sides and never separates.
    /// </summary>
    private static bool Separates(Vector3 axis, Vector3 between, OrientedBox p, OrientedBox q) =>
        MathF.Abs(Vector3.Dot(between, axis)) > p.Reach(axis) + q.Reach(axis) + Epsilon;

    private readonly record struct OrientedBox(Vector3 Center, Vector3 X, Vector3 Y, Vector3 Z, Vector3 HalfSize)
    {
        public Vector3 Axis(int i) => i == 0 ? X : i == 1 ? Y : Z;

        public float Half(int i) => i == 0 ? HalfSize.X : i == 1 ? HalfSize.Y : HalfSize.Z;

        /// <summary>Half the box's extent projected on a unit axis.</summary>
        public float Reach(Vector3 axis) =>
            (HalfSize.X * MathF.Abs(Vector3.Dot(X, axis))) + (HalfSize.Y * MathF.Abs(Vector3.Dot(Y, axis)))
            + (HalfSize.Z * MathF.Abs(Vector3.Dot(Z, axis)));
    }
}
