/*
 * Checks the engine clock: scaled against unscaled time, the number of physics steps per frame,
 * and the refusal of bad values. The tests set Time, call Engine.Step with a chosen delta, and
 * read Time or a small counting behaviour afterwards.
 */
namespace VellumEngine.Tests.Core;

public class TimeTests : EngineTestBase
{
    private sealed class PhysicsCounter : Behaviour
    {
        public int Steps { get; private set; }

        public float SeenDelta { get; private set; }

        protected override void OnPhysicsStep()
        {
            Steps++;
            // Read inside the hook, where DeltaTime is the fixed delta; after the step it is the
            // frame's delta again, 0.06 in the test below.
            SeenDelta = Time.DeltaTime;
        }
    }

    [Fact]
    public void Time_scale_affects_scaled_values_only()
    {
        Time.TimeScale = 0.5f;
        Engine.Step(0.2f);
        Engine.Step(0.2f);
        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(0.1f, Time.DeltaTime, 5);
        Assert.Equal(0.2f, Time.UnscaledDeltaTime, 5);
        // Two steps of 0.2 at half scale add 0.1 each to scaled time, while unscaled time reaches
        // 0.4.
        Assert.Equal(0.2f, Time.TimeSinceStart, 5);
        Assert.Equal(0.4f, Time.UnscaledTime, 5);
    }

    [Fact]
    public void Physics_steps_follow_an_accumulator_and_a_slow_frame_is_capped()
    {
        Time.FixedDeltaTime = 0.1f;
        Time.MaxPhysicsStepsPerFrame = 3;
        var counter = new SceneObject("p").AddComponent<PhysicsCounter>();

        Engine.Step(0.05f);
        Assert.Equal(0, counter.Steps);
        // 0.05 + 0.06 = 0.11, enough for one step of 0.1.
        Engine.Step(0.06f);
        Assert.Equal(1, counter.Steps);
        Assert.Equal(0.1f, counter.SeenDelta);
        Assert.Equal(0.06f, Time.DeltaTime, 5);

        // Ten seconds would be about 100 steps, but the cap allows 3, so the count goes from 1 to
        // 4.
        Engine.Step(10f);
        Assert.Equal(4, counter.Steps);
        Engine.Step(0.05f);
        Assert.True(counter.Steps <= 5, "the dropped backlog must not come back");

        Time.TimeScale = 0;
        Engine.Step(1f);
        Assert.True(counter.Steps <= 5);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    public void Invalid_deltas_and_settings_are_refused(float value)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Engine.Step(value));
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = value);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = value);
        // A refused step must not count as a frame.
        Assert.Equal(0, Time.FrameCount);
    }
}
