/*
 * Checks how scene objects are looked up by name or path, how their components are queried up and
 * down the tree, and which arguments are refused. It also covers deferred destruction, using
 * Recorder's journal to count how often the destroyed hook ran. Engine.Step is called where a
 * pending destruction has to be carried out before the check.
 */
namespace VellumEngine.Tests.Core;

public class SceneObjectTests : EngineTestBase
{
    private sealed class Marker : Component
    {
    }

    [Fact]
    public void Find_searches_the_whole_scene_for_active_objects_and_accepts_root_paths()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.Transform.SetParent(root.Transform);
        var target = new SceneObject("GameManager");
        target.Transform.SetParent(hidden.Transform);

        Assert.Same(target, SceneObject.Find("GameManager"));
        Assert.Same(target, SceneObject.Find("root/hidden/GameManager"));
        Assert.Same(target, SceneObject.Find("/root/hidden/GameManager"));
        // A path containing a slash starts at a root object, with or without a leading slash.
        // "hidden" is not a root, so this finds nothing, although the bare name above is found at
        // any depth.
        Assert.Null(SceneObject.Find("hidden/GameManager"));

        hidden.SetActive(false);
        // The target's own flag is still true; the inactive parent is enough to hide it from both
        // forms of lookup.
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.Null(SceneObject.Find("root/hidden/GameManager"));

        hidden.SetActive(true);
        EngineObject.Destroy(target);
        Engine.Step(0.01f);
        Assert.Null(SceneObject.Find("GameManager"));
    }

    [Fact]
    public void Component_queries_find_by_type_in_order_down_and_up_the_tree()
    {
        var obj = new SceneObject("a");
        var first = obj.AddComponent<Marker>();
        var second = (Marker)obj.AddComponent(typeof(Marker));
        // With two components of one type, the first added wins; once it is destroyed below, the
        // second takes its place.
        Assert.Same(first, obj.GetComponent<Marker>());
        Assert.Equal([first, second], obj.GetComponents<Marker>());
        Assert.Same(obj.Transform, obj.GetComponent<Transform>());
        Assert.Equal("a", first.Name);

        var child = new SceneObject("child");
        child.Transform.SetParent(obj.Transform);
        var deep = child.AddComponent<Recorder>();
        Assert.Same(deep, obj.GetComponentInChildren<Recorder>());
        child.SetActive(false);
        Assert.Null(obj.GetComponentInChildren<Recorder>());
        Assert.Same(deep, obj.GetComponentInChildren<Recorder>(includeInactive: true));
        // The marker sits on the active parent, yet the search started from an inactive child
        // returns null unless inactive objects are included.
        Assert.Null(child.GetComponentInParent<Marker>());
        Assert.Same(first, child.GetComponentInParent<Marker>(includeInactive: true));
        Assert.Same(deep, child.GetComponentInParent<Recorder>(includeInactive: true));

        EngineObject.DestroyImmediate(first);
        Assert.Same(second, obj.GetComponent<Marker>());
        Assert.False(first.IsAlive);
    }

    [Theory]
    [InlineData(typeof(Transform))]
    [InlineData(typeof(Behaviour))]
    [InlineData(typeof(string))]
    public void Adding_a_type_that_is_not_a_creatable_component_fails_with_its_name(Type type)
    {
        var obj = new SceneObject("a");
        // Assert.Throws wants exactly ArgumentException, not a derived type, and the message must
        // hold the full name, such as System.String.
        var error = Assert.Throws<ArgumentException>(() => obj.AddComponent(type));
        Assert.Contains(type.FullName!, error.Message);
    }

    [Fact]
    public void Layer_must_be_within_range()
    {
        var obj = new SceneObject("a") { Layer = 31 };
        Assert.Equal(31, obj.Layer);
        // 31 is the highest layer accepted; 32 is refused.
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.Layer = 32);
    }

    [Fact]
    public void Deferred_destruction_waits_for_the_end_of_the_frame_and_is_idempotent()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        r.Tag = "a";
        // The object is marked twice and then its component once, and all three requests must lead
        // to a single destroyed hook.
        EngineObject.Destroy(obj);
        EngineObject.Destroy(obj);
        EngineObject.Destroy(r);
        Assert.True(obj.IsDestroyPending);
        // A pending object still exists until the step ends; afterwards Exists returns false, as
        // it does for null.
        Assert.True(EngineObject.Exists(obj));
        Engine.Step(0.01f);
        Assert.False(EngineObject.Exists(obj));
        Assert.False(EngineObject.Exists(null));
        Assert.Equal(1, Recorder.Journal.Count(l => l == "a.destroyed"));
        Recorder.Journal.Clear();
    }
}
