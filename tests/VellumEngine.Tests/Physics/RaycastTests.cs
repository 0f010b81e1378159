/*
 * Checks raycasts against box and sphere colliders: hit point and distance, nearest hit, layers,
 * range, activation, transforms, allocations and refused sizes. Box and Sphere create colliders in
 * the test's own engine, and Cast runs the query with all layers unless a mask is given. Expected
 * points come from a box's default size of one unit, so its faces lie 0.5 from its centre.
 */
using System.Numerics;

namespace VellumEngine.Tests.Physics;

public sealed class RaycastTests : EngineTestBase
{
    private static BoxCollider Box(string name, Vector3 position, int layer = 0)
    {
        var obj = new SceneObject(name) { Layer = layer };
        obj.Transform.Position = position;
        return obj.AddComponent<BoxCollider>();
    }

    private static SphereCollider Sphere(string name, Vector3 position, float radius)
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        return sphere;
    }

    /// <summary>
    /// The full name is needed because Physics alone would mean this test namespace.
    /// </summary>
    private static bool Cast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, int mask = VellumEngine.Physics.AllLayers) =>
        VellumEngine.Physics.Raycast(origin, direction, maxDistance, mask, out hit);

    /// <summary>
    /// Compares by distance, since transformed hit points carry rounding errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Box_and_sphere_are_hit_on_their_near_surface_with_the_direction_normalised()
    {
        var box = Box("box", new Vector3(10, 0, 0));
        // The centre is relative to the object, so the box spans y from 0.5 to 1.5 and its near
        // face is at x = 9.5.
        box.Center = new Vector3(0, 1, 0);
        var sphere = Sphere("sphere", new Vector3(0, 0, 10), 2);

        Assert.True(Cast(new Vector3(0, 1, 0), new Vector3(5, 0, 0), 100, out var hit));
        Assert.Same(box, hit.Collider);
        AssertNear(new Vector3(9.5f, 1, 0), hit.Point);
        // The direction has length 5; were it not normalised, the distance would come out as 1.9.
        Assert.Equal(9.5f, hit.Distance, 4);

        Assert.True(Cast(Vector3.Zero, new Vector3(0, 0, 0.1f), 100, out hit));
        Assert.Same(sphere, hit.Collider);
        AssertNear(new Vector3(0, 0, 8), hit.Point);

        // Just beside the box's offset centre, and tangent-missing the sphere.
        Assert.False(Cast(new Vector3(0, 2.6f, 0), Vector3.UnitX, 100, out _));
        Assert.False(Cast(new Vector3(2.01f, 0, 0), Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void The_nearest_of_several_colliders_wins_whatever_their_order()
    {
        var far = Box("far", new Vector3(0, 0, 20));
        var near = Sphere("near", new Vector3(0, 0, 5), 1);
        // It is as close as the sphere but behind the origin, so it must not count.
        Box("behind", new Vector3(0, 0, -5));

        Assert.True(Cast(Vector3.Zero, Vector3.UnitZ, 100, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(4, hit.Distance, 4);

        // With the sphere off, the same ray goes on to the box behind it.
        near.Enabled = false;
        Assert.True(Cast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        Assert.Same(far, hit.Collider);
    }

    [Fact]
    public void Only_colliders_on_the_masked_layers_are_hit()
    {
        Box("default", new Vector3(0, 0, 5));
        var ground = Box("ground", new Vector3(0, 0, 10), layer: 8);

        // The default box stands in front of the ground and would win if the mask were applied
        // only after finding the nearest hit.
        Assert.True(Cast(Vector3.Zero, Vector3.UnitZ, 100, out var hit, mask: 1 << 8));
        Assert.Same(ground, hit.Collider);
        Assert.False(Cast(Vector3.Zero, Vector3.UnitZ, 100, out _, mask: 1 << 3));
        Assert.False(Cast(Vector3.Zero, Vector3.UnitZ, 100, out _, mask: 0));

        // A layer changed on a live object counts from the next cast.
        ground.SceneObject.Layer = 3;
        Assert.True(Cast(Vector3.Zero, Vector3.UnitZ, 100, out hit, mask: 1 << 3));
        Assert.Same(ground, hit.Collider);
    }

    [Theory]
    [InlineData(4.49f, false)]
    [InlineData(4.51f, true)]
    [InlineData(0f, false)]
    [InlineData(-10f, false)]
    [InlineData(float.NaN, false)]
    [InlineData(float.PositiveInfinity, true)]
    public void The_ray_stops_at_its_range(float maxDistance, bool hits)
    {
        // The near face is at z = 4.5, which the ranges 4.49 and 4.51 bracket. Zero, negative and
        // NaN ranges hit nothing, while infinity is a valid range.
        Box("box", new Vector3(0, 0, 5));
        Assert.Equal(hits, Cast(Vector3.Zero, Vector3.UnitZ, maxDistance, out _));
    }

    [Fact]
    public void A_zero_direction_or_a_ray_starting_inside_hits_nothing()
    {
        Box("box", new Vector3(0, 0, 5));
        Sphere("sphere", new Vector3(0, 0, -5), 1);

        Assert.False(Cast(Vector3.Zero, Vector3.Zero, 100, out var hit));
        // A miss leaves the hit at its default value.
        Assert.Equal(default, hit);
        // The ray would cross the far face on its way out, but leaving a collider is not a hit.
        Assert.False(Cast(new Vector3(0, 0, 5), Vector3.UnitZ, 100, out _));
        Assert.False(Cast(new Vector3(0, 0, -5), -Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_ignored_until_they_return()
    {
        var parent = new SceneObject("parent");
        var box = Box("box", new Vector3(0, 0, 5));
        box.Transform.SetParent(parent.Transform);

        box.Enabled = false;
        Assert.False(Cast(Vector3.Zero, Vector3.UnitZ, 100, out _));
        box.Enabled = true;
        parent.SetActive(false);
        Assert.False(Cast(Vector3.Zero, Vector3.UnitZ, 100, out _));
        parent.SetActive(true);
        Assert.True(Cast(Vector3.Zero, Vector3.UnitZ, 100, out _));

        EngineObject.Destroy(box.SceneObject);
        // Destroy is given a frame to complete before the check.
        Engine.Step(1 / 60f);
        Assert.False(Cast(Vector3.Zero, Vector3.UnitZ, 100, out _));
    }

    [Fact]
    public void Scaled_and_rotated_boxes_and_scaled_spheres_are_hit_in_world_space()
    {
        var box = Box("box", new Vector3(0, 0, 10));
        box.Size = new Vector3(1, 1, 2);
        // The scale multiplies the size, so the depth is 2 * 3 = 6 units.
        box.Transform.LocalScale = new Vector3(1, 1, 3);
        box.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);

        // Turned a quarter about y, the box's 6-unit depth lies along x and its 1-unit width along z.
        Assert.True(Cast(new Vector3(-20, 0, 10), Vector3.UnitX, 100, out var hit));
        AssertNear(new Vector3(-3, 0, 10), hit.Point);
        Assert.True(Cast(Vector3.Zero, Vector3.UnitZ, 100, out hit));
        AssertNear(new Vector3(0, 0, 9.5f), hit.Point);
        // After the turn the box reaches to x = 3, so 3.5 passes beside it and 2.9 hits.
        Assert.False(Cast(new Vector3(3.5f, 0, 0), Vector3.UnitZ, 100, out _));
        Assert.True(Cast(new Vector3(2.9f, 0, 0), Vector3.UnitZ, 100, out _));

        var parent = new SceneObject("parent");
        parent.Transform.LocalScale = new Vector3(2, 1, 1);
        var sphere = Sphere("sphere", Vector3.Zero, 1);
        // Keeping the local values lets the sphere take on the parent's scale instead of
        // compensating for it.
        sphere.Transform.SetParent(parent.Transform, keepWorld: false);
        sphere.Transform.LocalPosition = new Vector3(0, 10, 0);
        Assert.True(Cast(Vector3.Zero, new Vector3(0, 1, 0), 100, out hit));
        Assert.Same(sphere, hit.Collider);
        // A sphere stays round under uneven scale and takes the largest factor: radius 1 * 2 = 2,
        // so 10 - 2 = 8.
        AssertNear(new Vector3(0, 8, 0), hit.Point);
    }

    [Fact]
    public void Casting_allocates_nothing_once_warm()
    {
        Box("box", new Vector3(0, 0, 5));
        Sphere("sphere", new Vector3(0, 0, 9), 1);
        // The first cast does any one-time work, so that the loop measures only the steady state.
        Cast(Vector3.Zero, Vector3.UnitZ, 100, out _);

        // The counter covers this thread alone, so tests running on others do not disturb it.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            // The changing slope covers both hits and misses: slope 0 meets the box, slopes 1 and
            // 2 pass above both colliders.
            Cast(Vector3.Zero, new Vector3(0, i % 3, 1), 100, out _);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Negative_sizes_and_radii_are_refused()
    {
        var box = Box("box", Vector3.Zero);
        Assert.Throws<ArgumentOutOfRangeException>(() => box.Size = new Vector3(1, -1, 1));
        var sphere = Sphere("sphere", Vector3.Zero, 1);
        // NaN fails every ordinary comparison, so a plain check for less than zero would let it
        // in.
        Assert.Throws<ArgumentOutOfRangeException>(() => sphere.Radius = float.NaN);
    }
}
