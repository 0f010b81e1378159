/*
 * Checks which colliders get trigger enter, stay and exit calls, and in what order. Shape gives
 * each object a collider and a TriggerLog that writes to the shared _calls; a test moves or
 * switches objects, runs PhysicsStep, and collects the calls with Take. Contacts are compared from
 * one step to the next, so a change shows only after another step.
 */
using System.Numerics;

namespace VellumEngine.Tests.Physics;

public sealed class TriggerTests : EngineTestBase
{
    private readonly List<string> _calls = new();

    private sealed class TriggerLog : Behaviour
    {
        public List<string>? Calls { get; set; }

        public bool Throws { get; set; }

        protected override void OnTriggerEnter(Collider other) => Note("enter", other);

        protected override void OnTriggerStay(Collider other) => Note("stay", other);

        protected override void OnTriggerExit(Collider other) => Note("exit", other);

        private void Note(string what, Collider other)
        {
            // Noted before throwing, so that a failing handler still leaves a trace of its call.
            Calls!.Add($"{Name}.{what}({other.Name})");
            if (Throws)
            {
                throw new InvalidOperationException("script fault");
            }
        }
    }

    private T Shape<T>(string name, Vector3 position, bool trigger = false)
        where T : Collider, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.Position = position;
        obj.AddComponent<TriggerLog>().Calls = _calls;
        var collider = obj.AddComponent<T>();
        collider.IsTrigger = trigger;
        return collider;
    }

    /// <summary>
    /// One fixed time step per call, so the stay calls can be counted exactly.
    /// </summary>
    private static void PhysicsStep() => Engine.Step(Time.FixedDeltaTime);

    private List<string> Take()
    {
        // Copied because clearing the shared list would empty the result as well.
        var taken = _calls.ToList();
        _calls.Clear();
        return taken;
    }

    [Fact]
    public void A_trigger_pair_gets_enter_then_stay_each_step_then_exit_on_both_objects()
    {
        var sword = Shape<SphereCollider>("sword", new Vector3(5, 0, 0), trigger: true);
        Shape<BoxCollider>("role", Vector3.Zero);

        PhysicsStep();
        Assert.Empty(Take());

        // The sphere's radius and the box's half width are 0.5 each, so they touch up to a
        // distance of 1: 0.9 is in contact, 1.1 is not.
        sword.Transform.Position = new Vector3(0.9f, 0, 0);
        PhysicsStep();
        Assert.Equal(["sword.enter(role)", "role.enter(sword)"], Take());

        PhysicsStep();
        PhysicsStep();
        Assert.Equal(["sword.stay(role)", "role.stay(sword)", "sword.stay(role)", "role.stay(sword)"], Take());

        sword.Transform.Position = new Vector3(1.1f, 0, 0);
        PhysicsStep();
        Assert.Equal(["sword.exit(role)", "role.exit(sword)"], Take());
        Assert.Equal(0, sword.TriggerContactCount);

        PhysicsStep();
        Assert.Empty(Take());
    }

    /// <summary>
    /// Exact contact at distance 1 counts as touching. The corner row is 0.4 off on both axes,
    /// about 0.57 from the corner and beyond the radius of 0.5. A box turned 45 degrees reaches
    /// 0.707 from its centre, so contact ends near 0.5 + 0.707 = 1.207, between 1.2 and 1.25.
    /// </summary>
    public static TheoryData<string, Vector3, float, bool> Placements() => new()
    {
        // A unit box at the origin against a sphere of radius 0.5 (or a second unit box) placed and turned.
        { "sphere touching a face", new Vector3(1, 0, 0), 0, true },
        { "sphere beside a corner, inside the box's bounds but off its surface", new Vector3(0.9f, 0.9f, 0), 0, false },
        { "box face to face", new Vector3(1, 0, 0), 0, true },
        { "box apart", new Vector3(1.05f, 0, 0), 0, false },
        { "box turned 45 degrees, its corner reaching in", new Vector3(1.2f, 0, 0), 45, true },
        { "box turned 45 degrees, its corner short", new Vector3(1.25f, 0, 0), 45, false },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Shapes_touch_as_their_turned_geometry_says(string placement, Vector3 position, float turnDegrees, bool touching)
    {
        Shape<BoxCollider>("role", Vector3.Zero, trigger: true);
        // The start of the row's description picks the shape, so rewording a row can change what
        // it tests.
        Collider other = placement.StartsWith("sphere", StringComparison.Ordinal)
            ? Shape<SphereCollider>("other", position)
            : Shape<BoxCollider>("other", position);
        other.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turnDegrees * MathF.PI / 180);

        PhysicsStep();

        Assert.Equal(touching, Take().Contains("role.enter(other)"));
    }

    [Fact]
    public void Solid_pairs_and_colliders_of_one_object_report_nothing()
    {
        Shape<BoxCollider>("a", Vector3.Zero);
        Shape<BoxCollider>("b", new Vector3(0.5f, 0, 0));
        var both = Shape<BoxCollider>("both", new Vector3(10, 0, 0), trigger: true);
        // The two shapes overlap and one is a trigger, but they share an object.
        both.SceneObject.AddComponent<SphereCollider>();

        PhysicsStep();

        Assert.Empty(Take());
    }

    [Fact]
    public void A_collider_that_leaves_gives_the_other_side_its_exit_and_a_failing_handler_stops_nobody()
    {
        var trap = Shape<SphereCollider>("trap", Vector3.Zero, trigger: true);
        trap.SceneObject.GetComponent<TriggerLog>()!.Throws = true;
        var role = Shape<BoxCollider>("role", new Vector3(0.5f, 0, 0));
        PhysicsStep();
        Assert.Equal(["trap.enter(role)", "role.enter(trap)"], Take());
        Assert.Contains(Logged.Entries, e => e.Level == LogLevel.Error && e.Message.Contains("OnTriggerEnter of 'trap'"));

        // The deactivated object gets no call itself; only the side that stays is told.
        role.SceneObject.SetActive(false);
        PhysicsStep();
        Assert.Equal(["trap.exit(role)"], Take());

        role.SceneObject.SetActive(true);
        PhysicsStep();
        // The exit still names the destroyed object, so the receiver can tell what left.
        EngineObject.DestroyImmediate(trap.SceneObject);
        PhysicsStep();
        Assert.Equal(["trap.enter(role)", "role.enter(trap)", "role.exit(trap)"], Take());
    }
}
