/*
 * Pins down when routines resume, and what ends them, by comparing a trace of labels and frame
 * numbers. Tests start routines built from Mark on a Host, advance the engine with Engine.Step,
 * and read the shared _trace list. Starting a routine runs it at once up to its first yield, so
 * traces begin at frame 0 and the first step is frame 1.
 */
using System.Collections;

namespace VellumEngine.Tests.Routines;

public class RoutineTests : EngineTestBase
{
    private readonly List<string> _trace = new();

    private sealed class Host : Behaviour
    {
    }

    private sealed class ManualOperation : AsyncOperation
    {
        public void Finish() => Complete();

        /// <summary>
        /// Passes the value on unchecked, so the test sees what the Progress setter itself does
        /// with it.
        /// </summary>
        public void Report(float progress) => Progress = progress;
    }

    private Host NewHost() => new SceneObject("host").AddComponent<Host>();

    /// <summary>
    /// Writes one entry before each wait and a final "-done" entry after the last, so repeat 2
    /// gives r@0, r@1 and r-done@2 when the wait is null.
    /// </summary>
    private IEnumerator Mark(string label, object? wait, int repeat = 1)
    {
        for (var i = 0; i < repeat; i++)
        {
            _trace.Add($"{label}@{Time.FrameCount}");
            yield return wait;
        }

        _trace.Add($"{label}-done@{Time.FrameCount}");
    }

    [Fact]
    public void Next_frame_waits_resume_once_per_frame_after_starting_synchronously()
    {
        var routine = NewHost().StartRoutine(Mark("r", null, repeat: 2));
        Assert.Equal(["r@0"], _trace);
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.Equal(["r@0", "r@1", "r-done@2"], _trace);
        Assert.True(routine.IsDone);
    }

    [Fact]
    public void End_of_frame_resumes_after_late_hooks_of_the_same_frame()
    {
        var host = NewHost();
        host.SceneObject.AddComponent<LateTracer>().Trace = _trace;
        // The late hook and the resumption share frame 1, so only their order in the trace tells
        // them apart.
        host.StartRoutine(Mark("r", new WaitForEndOfFrame()));
        Engine.Step(0.1f);
        Assert.Equal(["r@0", "late@1", "r-done@1"], _trace);
    }

    [Fact]
    public void Seconds_are_scaled_and_physics_waits_follow_the_steps()
    {
        // Each real step of 0.5 at scale 0.5 adds 0.25 scaled seconds, exactly one fixed step; on
        // unscaled time the 0.5 second wait would already end at frame 1.
        Time.FixedDeltaTime = 0.25f;
        Time.TimeScale = 0.5f;
        var host = NewHost();
        host.StartRoutine(Mark("s", new WaitForSeconds(0.5f)));
        host.StartRoutine(Mark("p", new WaitForPhysicsStep()));
        for (var i = 0; i < 3; i++)
        {
            Engine.Step(0.5f);
        }

        // Scaled time reaches 0.25 at frame 1 (one step), 0.5 at frame 2.
        Assert.Equal(["s@0", "p@0", "p-done@1", "s-done@2"], _trace);
    }

    [Fact]
    public void An_async_operation_resumes_its_routine_on_a_later_frame()
    {
        var operation = new ManualOperation();
        NewHost().StartRoutine(Mark("op", operation));
        Engine.Step(0.1f);
        // Progress is held to at most 1, so a report of 7 reads back as 1.
        operation.Report(7f);
        Assert.Equal(1f, operation.Progress);
        // Completing between frames resumes nothing by itself; the routine continues inside the
        // next step, which is frame 2.
        operation.Finish();
        Assert.Equal(["op@0"], _trace);
        Engine.Step(0.1f);
        Assert.Equal(["op@0", "op-done@2"], _trace);
    }

    [Fact]
    public void Nested_enumerators_run_in_place_and_routines_can_wait_for_each_other()
    {
        var host = NewHost();
        IEnumerator Outer()
        {
            yield return Mark("inner", null);
            // Reached in the same frame as inner-done, because a finished nested enumerator hands
            // control straight back to the outer one.
            _trace.Add($"outer@{Time.FrameCount}");
            var other = host.StartRoutine(Mark("other", null, repeat: 2));
            // The other routine ends in frame 3, and this one notices in frame 4.
            yield return other;
            _trace.Add($"outer-done@{Time.FrameCount}");
        }

        host.StartRoutine(Outer());
        for (var i = 0; i < 5; i++)
        {
            Engine.Step(0.1f);
        }

        Assert.Equal(["inner@0", "inner-done@1", "outer@1", "other@1", "other@2", "other-done@3", "outer-done@4"], _trace);
    }

    [Theory]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("destroy")]
    [InlineData("stop")]
    public void Routines_stop_with_their_behaviour(string how)
    {
        var host = NewHost();
        var routine = host.StartRoutine(Mark("r", null, repeat: 5));
        Engine.Step(0.1f);
        switch (how)
        {
            case "disable": host.Enabled = false; break;
            case "deactivate": host.SceneObject.SetActive(false); break;
            case "destroy": EngineObject.Destroy(host); break;
            case "stop": host.StopRoutine(routine); break;
        }

        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.True(routine.IsDone);
        // r@0 and r@1 precede the stop, and one more entry in frame 2 is tolerated; r@3 would mean
        // the routine outlived its behaviour.
        Assert.True(_trace.Count <= 3, string.Join(",", _trace));
        Assert.DoesNotContain(_trace, t => t.StartsWith("r@3", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failing_routine_is_logged_and_ends_without_stopping_others()
    {
        var host = NewHost();
        IEnumerator Failing()
        {
            // Yielding first moves the throw out of StartRoutine and into a later Engine.Step.
            yield return null;
            throw new InvalidOperationException("routine broke");
        }

        var failing = host.StartRoutine(Failing());
        var healthy = host.StartRoutine(Mark("ok", null, repeat: 2));
        Engine.Step(0.1f);
        Engine.Step(0.1f);
        Assert.True(failing.IsDone);
        Assert.True(healthy.IsDone);
        Assert.True(Logged.Contains(LogLevel.Error, "routine broke"));
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_behaviour_fails()
    {
        var host = NewHost();
        host.Enabled = false;
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Mark("r", null)));
        // Enabled is restored so that the second refusal can come only from the inactive scene
        // object.
        host.Enabled = true;
        host.SceneObject.SetActive(false);
        Assert.Throws<InvalidOperationException>(() => host.StartRoutine(Mark("r", null)));
    }

    [Fact]
    public void A_creation_hook_may_start_a_routine()
    {
        var obj = new SceneObject("boot");
        // Deactivating before AddComponent holds OnCreate back until SetActive(true), which leaves
        // time to set Body; otherwise the hook would start a null routine.
        obj.SetActive(false);
        var starter = obj.AddComponent<StartsOnCreate>();
        starter.Body = Mark("boot", null);
        obj.SetActive(true);
        Engine.Step(0.1f);
        Assert.Equal(["boot@0", "boot-done@1"], _trace);
        Assert.Empty(Logged.Entries);
    }

    private sealed class StartsOnCreate : Behaviour
    {
        public System.Collections.IEnumerator? Body { get; set; }

        protected override void OnCreate() => StartRoutine(Body!);
    }

    private sealed class LateTracer : Behaviour
    {
        public List<string> Trace { get; set; } = new();

        protected override void OnLateFrame() => Trace.Add($"late@{Time.FrameCount}");
    }
}
