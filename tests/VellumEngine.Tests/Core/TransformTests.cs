/*
 * Checks how transforms combine local values into world values, convert world values back, and
 * keep their hierarchy and sibling order. Pair builds the parent and child used by most of the
 * geometry tests, and Near compares vectors with a small tolerance for rounding. Rotations are
 * mostly compared by the vectors they turn, because a quaternion and its negation are the same
 * rotation and comparing components could fail for equal results.
 */
using System.Numerics;

namespace VellumEngine.Tests.Core;

public class TransformTests : EngineTestBase
{
    private static readonly Quaternion s_quarterTurnZ = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Local (1, 0, 0) is scaled by 2 to (2, 0, 0), turned a quarter about Z to (0, 2, 0) and moved
    /// by 10 along X, so the child's world position is (10, 2, 0). With keepWorld false the child
    /// is not adjusted to its old world placement when attached.
    /// </summary>
    private static (Transform Parent, Transform Child) Pair()
    {
        var parent = new SceneObject("parent").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = s_quarterTurnZ;
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("child").Transform;
        child.SetParent(parent, keepWorld: false);
        child.LocalPosition = new Vector3(1, 0, 0);
        return (parent, child);
    }

    [Fact]
    public void World_values_compose_scale_rotation_and_translation_of_the_parents()
    {
        var (parent, child) = Pair();
        Near(new Vector3(10, 2, 0), child.Position);
        Near(new Vector3(2, 2, 2), child.LossyScale);
        Near(Vector3.Transform(Vector3.UnitX, s_quarterTurnZ), Vector3.Transform(Vector3.UnitX, child.Rotation));

        // The setter works backwards: (10, 4, 0) less the parent's position is (0, 4, 0), turned
        // back it is (4, 0, 0), and divided by the scale of 2 it is (2, 0, 0).
        child.Position = new Vector3(10, 4, 0);
        Near(new Vector3(2, 0, 0), child.LocalPosition);

        child.Rotation = Quaternion.Identity;
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitX, child.Rotation));
        // The matrix still carries the parent's scale of 2, so the direction is normalised before
        // comparing.
        Near(Vector3.Normalize(new Vector3(1, 0, 0)), Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitX, child.LocalToWorldMatrix)));
        // Setting a child's world values moves the child alone.
        Near(new Vector3(10, 0, 0), parent.Position);
        Assert.Equal(s_quarterTurnZ, parent.LocalRotation);
        Near(new Vector3(2, 2, 2), parent.LossyScale);
    }

    [Fact]
    public void World_rotation_agrees_with_the_world_matrix_when_both_levels_rotate()
    {
        var (parent, child) = Pair();
        // Turns about different axes do not commute, so multiplying parent and child rotations in
        // the wrong order would disagree with the matrix here.
        child.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f);
        parent.LocalRotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), 1.1f);
        foreach (var v in new[] { new Vector3(1, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 0, 1) })
        {
            var byMatrix = Vector3.Normalize(Vector3.TransformNormal(v, child.LocalToWorldMatrix));
            Near(byMatrix, Vector3.Transform(v, child.Rotation));
        }

        var world = child.Rotation;
        // Writing back the rotation just read must recover the same local turn of 0.7 about X.
        child.Rotation = world;
        Near(Vector3.Transform(Vector3.UnitZ, Quaternion.CreateFromAxisAngle(Vector3.UnitX, 0.7f)), Vector3.Transform(Vector3.UnitZ, child.LocalRotation));
    }

    [Fact]
    public void Cached_world_values_follow_every_change_up_the_hierarchy()
    {
        var (parent, child) = Pair();
        var grandchild = new SceneObject("g").Transform;
        grandchild.SetParent(child, keepWorld: false);
        // The position is read before and after each change, so a world value kept from an earlier
        // read would show up as stale. The grandchild has no offset of its own and sits exactly
        // where the child is.
        Near(new Vector3(10, 2, 0), grandchild.Position);

        parent.LocalPosition = new Vector3(0, 0, 5);
        Near(new Vector3(0, 2, 5), grandchild.Position);
        parent.LocalScale = Vector3.One;
        // With the parent's scale back at 1, the child's offset shrinks from 2 to 1 along Y.
        Near(new Vector3(0, 1, 5), grandchild.Position);
        child.LocalPosition = Vector3.Zero;
        Near(new Vector3(0, 0, 5), grandchild.Position);

        var other = new SceneObject("other").Transform;
        other.LocalPosition = new Vector3(-1, 0, 0);
        // The child's local position is zero by now, so the grandchild lands on the new parent,
        // and must follow that one from here on.
        child.SetParent(other, keepWorld: false);
        Near(new Vector3(-1, 0, 0), grandchild.Position);
        other.LocalPosition = new Vector3(-2, 0, 0);
        Near(new Vector3(-2, 0, 0), grandchild.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_values_only_when_asked(bool keepWorld)
    {
        var (_, child) = Pair();
        var world = child.Position;
        child.SetParent(null, keepWorld);
        if (keepWorld)
        {
            Near(world, child.Position);
            // The parent's scale has to move into the local scale, since no parent is left to
            // supply it.
            Near(new Vector3(2, 2, 2), child.LocalScale);
        }
        else
        {
            // Without keepWorld the local (1, 0, 0) is simply read as a world position.
            Near(new Vector3(1, 0, 0), child.Position);
        }

        Assert.Null(child.Parent);
        // A detached transform joins the scene's roots at the end.
        Assert.Equal(child, Engine.LoadedScene.GetRoot(Engine.LoadedScene.RootCount - 1).Transform);
    }

    [Fact]
    public void Children_keep_their_order_and_sibling_placement_moves_them()
    {
        var root = new SceneObject("root").Transform;
        var names = new[] { "a", "b", "c" };
        foreach (var name in names)
        {
            new SceneObject(name).Transform.SetParent(root);
        }

        string Order() => string.Concat(Enumerable.Range(0, root.ChildCount).Select(i => root.GetChild(i).Name));
        Assert.Equal("abc", Order());
        root.GetChild(2).SetAsFirstSibling();
        Assert.Equal("cab", Order());
        root.GetChild(0).SetAsLastSibling();
        Assert.Equal("abc", Order());
        root.GetChild(0).SiblingIndex = 1;
        Assert.Equal("bac", Order());
        // An index past the end is clamped to the last place, turning "bac" into "acb", whereas
        // GetChild throws for an index out of range.
        root.GetChild(0).SiblingIndex = 99;
        Assert.Equal("acb", Order());
        Assert.Equal(2, root.GetChild(2).SiblingIndex);
        Assert.Throws<ArgumentOutOfRangeException>(() => root.GetChild(3));
    }

    [Fact]
    public void A_transform_cannot_move_under_itself_or_its_descendants()
    {
        var (parent, child) = Pair();
        var error = Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        Assert.Contains("'parent'", error.Message);
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(parent));
        // The refused moves must leave the existing link as it was.
        Assert.Equal(parent, child.Parent);
    }

    /// <summary>
    /// Empty segments are skipped, so "b//c/" equals "b/c", and an empty path gives the transform
    /// itself. Only direct children match each segment, hence null for "c" from "a".
    /// </summary>
    [Theory]
    [InlineData("b", "b")]
    [InlineData("b/c", "c")]
    [InlineData("b//c/", "c")]
    [InlineData("", "a")]
    [InlineData("c", null)]
    [InlineData("b/x", null)]
    public void Find_follows_a_relative_path_of_child_names(string path, string? expected)
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var c = new SceneObject("c").Transform;
        b.SetParent(a);
        c.SetParent(b);
        // An inactive object is still found here, unlike with SceneObject.Find.
        c.SceneObject.SetActive(false);
        Assert.Equal(expected, a.Find(path)?.Name);
    }

    [Fact]
    public void Destroying_a_parent_destroys_the_subtree_and_frees_the_slot()
    {
        var (parent, child) = Pair();
        var before = Engine.LoadedScene.RootCount;
        EngineObject.DestroyImmediate(parent.SceneObject);
        Assert.False(child.SceneObject.IsAlive);
        // The child was not a root, so destroying both objects lowers the root count by one.
        Assert.Equal(before - 1, Engine.LoadedScene.RootCount);
    }
}
