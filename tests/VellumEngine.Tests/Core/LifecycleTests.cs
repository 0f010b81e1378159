/*
 * Checks which behaviour hooks run, and in what order, as scene objects are created, activated,
 * reparented, paused and destroyed, and when a hook throws or changes the scene itself. The tests
 * advance the engine by hand with Engine.Step, while Recorder writes a line per hook into the
 * engine's journal. Recorder.Take returns those lines and empties the journal, so a comparison
 * covers just what happened since the last one. Exact arrays are compared, so an extra hook fails
 * a test as surely as a missing one.
 */
namespace VellumEngine.Tests.Core;

public class LifecycleTests : EngineTestBase
{
    public LifecycleTests()
    {
        // The journal belongs to the current engine, so the base class must have set one up before
        // this runs.
        Recorder.Journal.Clear();
        // With a fixed delta of 1, a physics line appears when the step lengths add up to a whole
        // second; tests that step by 0.1 stay below that and see none.
        Time.FixedDeltaTime = 1f;
    }

    /// <summary>
    /// Adds a recorder and discards its creation lines, so a test starts from its first interesting
    /// hook. On an active object OnCreate has already put the object's name in Tag, and the
    /// assignment then overrides it. The whole journal is cleared, including lines from recorders
    /// added earlier.
    /// </summary>
    private static Recorder Add(SceneObject obj, string tag)
    {
        // The tag is known before the creation hook runs only on inactive objects; set it through the hook.
        Recorder.Journal.Clear();
        var r = obj.AddComponent<Recorder>();
        r.Tag = tag;
        Recorder.Journal.Clear();
        return r;
    }

    [Fact]
    public void Hooks_run_in_order_across_the_first_frames_and_destruction()
    {
        var obj = new SceneObject("a");
        obj.AddComponent<Recorder>();
        Assert.Equal(["a.create", "a.enable"], Recorder.Take());

        Engine.Step(1f);
        Assert.Equal(["a.start", "a.physics", "a.frame", "a.late"], Recorder.Take());

        // Only 0.5 of the fixed second has built up, so there is no physics line; the next half
        // step completes it and physics returns.
        Engine.Step(0.5f);
        Assert.Equal(["a.frame", "a.late"], Recorder.Take());

        // Destroy only marks the object: it still gets all the hooks of the next step, and disable
        // and destroyed come after the late hook.
        EngineObject.Destroy(obj);
        Assert.True(obj.IsAlive);
        Engine.Step(0.5f);
        Assert.Equal(["a.physics", "a.frame", "a.late", "a.disable", "a.destroyed"], Recorder.Take());
        Assert.False(obj.IsAlive);
        Assert.False(obj.Transform.IsAlive);
    }

    [Fact]
    public void Inactive_object_defers_creation_until_first_activation_and_disabled_behaviour_never_starts()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        // Creation has not run yet, so this tag is in place before OnCreate looks at it and is
        // kept.
        r.Tag = "a";
        Engine.Step(1f);
        Assert.Empty(Recorder.Take());

        // Disabling before the first activation separates the two stages: activation still creates
        // the behaviour, but enable and start wait until Enabled is true.
        r.Enabled = false;
        obj.SetActive(true);
        Assert.Equal(["a.create"], Recorder.Take());
        Engine.Step(1f);
        Assert.Empty(Recorder.Take());

        r.Enabled = true;
        Engine.Step(1f);
        Assert.Equal(["a.enable", "a.start", "a.physics", "a.frame", "a.late"], Recorder.Take());

        // A second activation repeats enable but not create, which happens once in a behaviour's
        // life.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(["a.disable", "a.enable"], Recorder.Take());
    }

    [Fact]
    public void Activation_follows_the_hierarchy()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform);
        var r = Add(child, "c");

        // Deactivating the parent leaves the child's own flag true and changes only its state in
        // the hierarchy, which is what the behaviour follows.
        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);
        Assert.False(r.IsActiveAndEnabled);

        var other = new SceneObject("o");
        other.SetActive(false);
        parent.SetActive(true);
        // Moving an active child under an inactive parent disables it without any SetActive call
        // on the child, giving the last of the three lines.
        child.Transform.SetParent(other.Transform);
        Assert.Equal(["c.disable", "c.enable", "c.disable"], Recorder.Take());
        Assert.False(child.ActiveInHierarchy);
    }

    [Fact]
    public void Behaviour_added_during_a_frame_hook_starts_next_frame_and_is_not_called_in_the_same_pass()
    {
        var obj = new SceneObject("a");
        var first = Add(obj, "a");
        first.OnFrameAction = self =>
        {
            // The action removes itself first; otherwise every later frame would add another "b".
            self.OnFrameAction = null;
            new SceneObject("b").AddComponent<Recorder>();
        };
        Engine.Step(0.5f);
        // Creation and enabling of "b" happen inside the hook, but it gets neither frame nor late
        // in this pass. Its start opens the next step, ahead of physics, which is due then because
        // 0.5 + 0.5 reaches 1.
        Assert.Equal(["a.start", "a.frame", "b.create", "b.enable", "a.late"], Recorder.Take());

        Engine.Step(0.5f);
        Assert.Equal(["b.start", "a.physics", "b.physics", "a.frame", "b.frame", "a.late", "b.late"], Recorder.Take());
    }

    [Fact]
    public void Destroying_and_deactivating_inside_a_frame_hook_stops_later_hooks_at_once()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        var c = Add(new SceneObject("c"), "c");
        Engine.Step(0.1f);
        Recorder.Take();

        // Contrasts the two ways out: deactivating "b" takes effect at once, so it loses its frame
        // hook in the same pass, while the deferred destruction of "c" lets it finish frame and
        // late first.
        a.OnFrameAction = _ =>
        {
            b.SceneObject.SetActive(false);
            EngineObject.Destroy(c.SceneObject);
        };
        Engine.Step(0.1f);
        Assert.Equal(["a.frame", "b.disable", "c.frame", "a.late", "c.late", "c.disable", "c.destroyed"], Recorder.Take());

        // Immediate destruction of the component from inside its own hook drops its late hook too,
        // yet leaves the scene object that held it alive.
        a.OnFrameAction = _ => EngineObject.DestroyImmediate(a);
        Engine.Step(0.1f);
        Assert.Equal(["a.frame", "a.disable", "a.destroyed"], Recorder.Take());
        Assert.False(a.IsAlive);
        Assert.True(a.SceneObject.IsAlive);
    }

    [Fact]
    public void Hooks_that_toggle_activity_again_leave_a_consistent_state()
    {
        var obj = new SceneObject("a");
        var r = Add(obj, "a");
        r.OnDisableAction = self =>
        {
            // Cleared before reactivating, so that a later disable does not switch the object on
            // again; the second half of the test relies on this.
            self.OnDisableAction = null;
            self.SceneObject.SetActive(true);
        };
        obj.SetActive(false);
        Assert.True(obj.ActiveInHierarchy);
        Assert.True(r.IsActiveAndEnabled);
        Assert.Equal(["a.disable", "a.enable"], Recorder.Take());

        // Here the enable hook undoes the enabling that is in progress, so a disable line must
        // follow the enable line and the behaviour must end inactive.
        r.OnEnableAction = self => self.Enabled = false;
        r.Enabled = false;
        r.Enabled = true;
        Assert.False(r.IsActiveAndEnabled);
        Assert.Equal(["a.disable", "a.enable", "a.disable"], Recorder.Take());
    }

    [Fact]
    public void A_component_added_in_a_creation_hook_is_created_and_enabled_before_the_hook_returns()
    {
        var obj = new SceneObject("host");
        obj.SetActive(false);
        var outer = obj.AddComponent<Recorder>();
        outer.Tag = "outer";
        // The inner recorder has no tag and takes the object's name, "host". Its create and enable
        // lines fall between the outer create and enable, because the object is already active
        // when the outer creation hook runs.
        outer.OnCreateAction = self => self.SceneObject.AddComponent<Recorder>();
        obj.SetActive(true);
        Assert.Equal(["outer.create", "host.create", "host.enable", "outer.enable"], Recorder.Take());
    }

    [Fact]
    public void Deactivating_the_parent_from_a_child_enable_hook_stops_the_rest_of_the_activation()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var first = new SceneObject("c1");
        var second = new SceneObject("c2");
        first.Transform.SetParent(parent.Transform);
        second.Transform.SetParent(parent.Transform);
        // The first child's enable hook turns the parent off while activation is still walking the
        // children, so "c2" must not even be created, and the step that follows finds nothing to
        // start.
        first.AddComponent<Recorder>().OnEnableAction = _ => parent.SetActive(false);
        second.AddComponent<Recorder>();

        parent.SetActive(true);
        Engine.Step(0.1f);
        Assert.Equal(["c1.create", "c1.enable", "c1.disable"], Recorder.Take());
        Assert.False(parent.ActiveSelf);
        Assert.False(second.ActiveInHierarchy);
        Assert.False(second.GetComponent<Recorder>()!.IsActiveAndEnabled);

        first.GetComponent<Recorder>()!.OnEnableAction = null;
        // With the action gone, activation completes: "c1" was created before and is only enabled,
        // while "c2" goes through creation for the first time.
        parent.SetActive(true);
        Engine.Step(0.1f);
        Assert.Equal(["c1.enable", "c2.create", "c2.enable", "c1.start", "c2.start", "c1.frame", "c2.frame", "c1.late", "c2.late"], Recorder.Take());
    }

    [Fact]
    public void A_throwing_hook_is_logged_with_its_stack_and_the_frame_goes_on()
    {
        var a = Add(new SceneObject("a"), "a");
        Add(new SceneObject("b"), "b");
        a.OnFrameAction = _ => throw new InvalidOperationException("boom");
        Engine.Step(0.1f);
        Engine.Step(0.1f);

        // The other behaviour runs in both frames, while the error count stays at one over the two
        // steps.
        Assert.Equal(2, Recorder.Journal.Count(l => l == "b.frame"));
        Assert.Equal(1, Logged.Count(LogLevel.Error));
        var error = Logged.Entries.First(e => e.Level == LogLevel.Error).Message;
        Assert.Contains("Recorder.OnFrame of 'a' failed", error);
        Assert.Contains("boom", error);
        // The throwing lambda is declared in this class, so its name in the message shows that the
        // stack trace was logged.
        Assert.Contains(nameof(LifecycleTests), error);
    }

    [Fact]
    public void Creation_hook_failure_does_not_stop_the_behaviour_from_running()
    {
        var obj = new SceneObject("a");
        obj.SetActive(false);
        var r = obj.AddComponent<Recorder>();
        r.OnCreateAction = _ => throw new InvalidOperationException("bad create");
        obj.SetActive(true);
        Engine.Step(0.1f);
        // Replacing "a." with "?." accepts the frame line whether or not the tag had been set when
        // creation failed.
        Assert.Contains("?.frame", Recorder.Journal.Select(s => s.Replace("a.", "?.")));
        Assert.True(Logged.Contains(LogLevel.Error, "OnCreate of 'a' failed"));
    }

    [Fact]
    public void Only_types_that_override_the_frame_hook_are_dispatched()
    {
        new SceneObject("plain").AddComponent<StartOnly>();
        new SceneObject("framed").AddComponent<Recorder>();
        Engine.Step(0.1f);
        // Two behaviours are active, but StartOnly overrides no frame hook and so is not counted.
        Assert.Equal(1, Engine.FrameHookCount);
    }

    [Fact]
    public void Pause_and_resume_reach_active_behaviours_once_per_change()
    {
        var a = Add(new SceneObject("a"), "a");
        var b = Add(new SceneObject("b"), "b");
        Engine.Step(0.1f);
        b.Enabled = false;
        Recorder.Take();

        Application.SetPaused(true);
        // Repeating the current state must send nothing, and the disabled "b" hears neither
        // change.
        Application.SetPaused(true);
        Application.SetPaused(false);
        Assert.Equal(["a.pause:True", "a.pause:False"], Recorder.Take());
        Assert.True(a.IsActiveAndEnabled);
    }

    [Fact]
    public void Components_cannot_join_a_destroyed_object_and_transforms_cannot_be_destroyed_alone()
    {
        var obj = new SceneObject("a");
        Assert.Throws<InvalidOperationException>(() => EngineObject.Destroy(obj.Transform));
        // The generic overload reports InvalidOperationException for a transform; the overload
        // taking a Type reports ArgumentException for the same type.
        Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Transform>());
        EngineObject.DestroyImmediate(obj);
        var error = Assert.Throws<InvalidOperationException>(() => obj.AddComponent<Recorder>());
        Assert.Contains("'a' no longer exists", error.Message);
    }

    private sealed class StartOnly : Behaviour
    {
        protected override void OnStart()
        {
        }
    }
}
