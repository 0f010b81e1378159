/*
 * Checks a timer manager that holds a list of entries and calls the targets behind them in passes.
 * Most tests start a pass directly with Run; the last two step engine frames so that the manager's
 * own schedule starts it. Entry builds a target that writes its name to the shared _calls list, so
 * the names there show which targets ran and in what order. Engine state is static, so it is
 * renewed before a test builds its host and again when the test is disposed.
 */
using VellumEngine;

namespace Kestrel.Tests.Util;

public sealed class TimerManagerTests : IDisposable
{
    private readonly SceneObject _host;
    private readonly TimerManager _timers;
    private readonly List<string> _calls = new();

    public TimerManagerTests()
    {
        TestEngine.Renew();
        _host = new SceneObject("GameManager");
        _timers = _host.AddComponent<TimerManager>();
    }

    public void Dispose() => TestEngine.Renew();

    private sealed class Target : Behaviour, ITimerBehaviour
    {
        public Action? OnTick { get; set; }

        public void TimerUpdate() => OnTick?.Invoke();
    }

    /// <summary>
    /// Lacks ITimerBehaviour on purpose, so that an entry can hold a live component which a pass
    /// has no way to call.
    /// </summary>
    private sealed class NotATarget : Behaviour
    {
    }

    /// <summary>
    /// The name is recorded before extra runs, so a target that throws or changes the list in extra
    /// still leaves its call in _calls.
    /// </summary>
    private TimerInfo Entry(string name, Action? extra = null)
    {
        var target = new SceneObject(name).AddComponent<Target>();
        target.OnTick = () =>
        {
            _calls.Add(name);
            extra?.Invoke();
        };
        return new TimerInfo(name, target);
    }

    [Fact]
    public void Pass_calls_entries_in_registration_order_and_counts_ticks()
    {
        var a = Entry("A");
        var b = Entry("B");
        _timers.AddTimerEvent(a);
        _timers.AddTimerEvent(b);
        // Registering the same entry again has no effect: two entries remain and "A" appears once
        // per pass.
        _timers.AddTimerEvent(a);

        _timers.Run();
        _timers.Run();

        Assert.Equal(new[] { "A", "B", "A", "B" }, _calls);
        Assert.Equal(2, a.tick);
        Assert.Equal(2, _timers.Entries.Count);
    }

    [Fact]
    public void Entry_removed_by_an_earlier_target_is_not_called_and_is_swept_out()
    {
        // Declared before A because A's lambda captures the variable, not its value; by the time
        // Run invokes it, b holds the entry.
        TimerInfo? b = null;
        var a = Entry("A", () => _timers.RemoveTimerEvent(b));
        b = Entry("B");
        var c = Entry("C");
        _timers.AddTimerEvent(a);
        _timers.AddTimerEvent(b);
        _timers.AddTimerEvent(c);

        _timers.Run();

        Assert.Equal(new[] { "A", "C" }, _calls);
        // The sweep belongs to the same Run, so the list is already down to two entries here.
        Assert.Equal(new[] { a, c }, _timers.Entries);
        Assert.Equal(0, b.tick);
    }

    [Fact]
    public void Entry_added_during_a_pass_is_called_in_that_pass_after_the_others()
    {
        var late = Entry("Late");
        // The list grows while the pass is walking it, and the pass must go on to the new end.
        var a = Entry("A", () => _timers.AddTimerEvent(late));
        _timers.AddTimerEvent(a);
        _timers.AddTimerEvent(Entry("B"));

        _timers.Run();

        Assert.Equal(new[] { "A", "B", "Late" }, _calls);
    }

    [Fact]
    public void Paused_entry_keeps_its_tick_and_resume_only_undoes_a_pending_removal()
    {
        var a = Entry("A");
        _timers.AddTimerEvent(a);
        _timers.Run();
        _timers.StopTimerEvent(a);
        _timers.Run();
        Assert.Equal(1, a.tick);

        // Removal is a mark until the next pass sweeps. Resuming clears that mark, so the entry
        // survives the Run below, but its stop flag stays set and tick remains 1.
        _timers.RemoveTimerEvent(a);
        _timers.ResumeTimerEvent(a);
        _timers.Run();
        Assert.Contains(a, _timers.Entries);
        Assert.True(a.stop);
        Assert.Equal(1, a.tick);

        a.stop = false;
        _timers.Run();
        Assert.Equal(2, a.tick);
    }

    [Fact]
    public void Requests_for_unknown_or_absent_entries_do_nothing()
    {
        var stranger = Entry("Stranger");
        _timers.RemoveTimerEvent(stranger);
        _timers.StopTimerEvent(stranger);
        _timers.ResumeTimerEvent(null);
        _timers.Run();

        Assert.False(stranger.delete);
        Assert.False(stranger.stop);
        Assert.Empty(_calls);
    }

    [Fact]
    public void Uncallable_or_failing_targets_are_skipped_without_stopping_the_others()
    {
        var gone = Entry("Gone");
        var foreign = new TimerInfo("Foreign", new SceneObject("Foreign").AddComponent<NotATarget>());
        var failing = Entry("Failing", () => throw new InvalidOperationException("boom"));
        var fine = Entry("Fine");
        // The entry keeps a reference to a destroyed target, a different case from the "Null"
        // entry, which never had one.
        EngineObject.DestroyImmediate(gone.target!);
        foreach (var info in new[] { gone, foreign, new TimerInfo("Null", null), failing, fine })
        {
            _timers.AddTimerEvent(info);
        }

        using var log = Log.Capture();
        _timers.Run();

        Assert.Equal(new[] { "Failing", "Fine" }, _calls);
        // The three uncallable entries are swept out, while the one that throws stays registered
        // and its tick still counts.
        Assert.Equal(new[] { failing, fine }, _timers.Entries);
        Assert.True(log.Contains(LogLevel.Warning, "does not implement ITimerBehaviour"));
        Assert.True(log.Contains(LogLevel.Warning, "[Gone] no longer exists"));
        Assert.Equal(1, failing.tick);
    }

    [Fact]
    public void Schedule_runs_at_start_then_every_interval_of_game_time_until_stopped()
    {
        _timers.AddTimerEvent(Entry("A"));
        Engine.Step(0.1f); // start hook: StartTimer(1), due at once on the first frame
        Assert.Equal(1f, _timers.Interval);
        Assert.Single(_calls);

        // These steps bring the clock to 0.9 s and the next one to 1.05 s. The second pass falls
        // due between them, although its frame is just 0.95 s after the first pass's frame.
        for (var i = 0; i < 8; i++)
        {
            Engine.Step(0.1f);
        }
        Assert.Single(_calls);
        Engine.Step(0.15f);
        Assert.Equal(2, _calls.Count);

        // At a time scale of 0 even a 5 s step adds no game time, so nothing falls due.
        Time.TimeScale = 0;
        Engine.Step(5f);
        Assert.Equal(2, _calls.Count);
        Time.TimeScale = 1;

        _timers.StopTimer();
        Engine.Step(5f);
        Assert.Equal(2, _calls.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => _timers.StartTimer(0));
    }

    [Fact]
    public void StartTimer_adds_a_schedule_without_cancelling_the_earlier_one()
    {
        // A step of no length runs the start hook, whose immediate pass finds the list still empty
        // and so adds no call to the count.
        Engine.Step(0f);
        _timers.AddTimerEvent(Entry("A"));
        _timers.StartTimer(0.5f);
        Engine.Step(1f);

        // The start hook's 1 s schedule came due and the new one ran at once: two passes in this frame.
        Assert.Equal(2, _calls.Count);
        // Interval reports the latest request even though the 1 s schedule is still running beside
        // it.
        Assert.Equal(0.5f, _timers.Interval);
    }
}
