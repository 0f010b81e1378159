/*
 * Runs several engines in one process and checks that they do not share objects, time, input,
 * settings, services or logs. Static calls such as Time and Screen act on the current engine,
 * which Enter changes for a scope and MakeCurrent sets outright. The current engine travels with
 * the execution context, so awaits, tasks and new threads inherit it unless that flow is
 * suppressed. EngineUnderTest is the base class's engine and is current when a test starts; other
 * engines are made and disposed by the tests.
 */
namespace VellumEngine.Tests.Core;

using Input = VellumEngine.Input;

/// <summary>Engines side by side: each owns its state, "current" follows the code that uses it, and work from other
/// threads reaches the engine it belongs to.</summary>
public sealed class EngineInstanceTests : EngineTestBase
{
    private sealed class Counter : Behaviour
    {
        public int Frames { get; private set; }

        protected override void OnFrame() => Frames++;
    }

    [Fact]
    public void Two_engines_stepped_in_turn_on_one_thread_keep_their_own_objects_time_input_and_settings()
    {
        using var other = new EngineInstance();
        var mine = new SceneObject("mine").AddComponent<Counter>();
        Screen.SetSize(640, 480);
        Input.SetKey(KeyCode.Space, true);
        Layers.SetName(3, "Water");
        Time.TimeScale = 0.5f;
        // Assigned inside the scope so that the component belongs to the other engine but can be
        // checked after it.
        Counter theirs;
        using (other.Enter())
        {
            theirs = new SceneObject("theirs").AddComponent<Counter>();
            Assert.Null(SceneObject.Find("mine"));
            // The other engine must still have its starting size, not the 640x480 set on this one.
            Assert.Equal((1280, 720), (Screen.Width, Screen.Height));
            Assert.False(Input.GetKey(KeyCode.Space));
            Assert.Equal(-1, Layers.NameToLayer("Water"));
        }

        for (var i = 0; i < 3; i++)
        {
            // Stepping the other engine twice as often makes shared counters show up. The half
            // time scale applies here only: 3 * 0.1 * 0.5 = 0.15 against 6 * 0.1 = 0.6.
            EngineUnderTest.Step(0.1f);
            other.Step(0.1f);
            other.Step(0.1f);
        }

        Assert.Equal((3, 6), (mine.Frames, theirs.Frames));
        Assert.Equal(3, Time.FrameCount);
        Assert.Equal(0.15f, Time.TimeSinceStart, 4);
        Assert.Same(mine.SceneObject, SceneObject.Find("mine"));
        Assert.Same(EngineUnderTest, EngineInstance.Current);
        using (other.Enter())
        {
            Assert.Equal(6, Time.FrameCount);
            Assert.Equal(0.6f, Time.TimeSinceStart, 4);
            Assert.Same(other, theirs.SceneObject.OwnerEngine);
        }
    }

    [Fact]
    public void Engines_on_their_own_threads_step_at_the_same_time_without_meeting()
    {
        const int Frames = 300;
        // Each thread writes only its own slot and the slots are read after the joins, so no lock
        // is needed.
        var results = new (int Frames, int Objects, float Time)[4];
        var threads = Enumerable.Range(0, results.Length).Select(n => new Thread(() =>
        {
            using var engine = new EngineInstance();
            engine.MakeCurrent();
            var counter = new SceneObject("counter").AddComponent<Counter>();
            for (var i = 0; i < Frames; i++)
            {
                // Every frame makes and ends objects: shared queues would lose or mix them.
                EngineObject.Destroy(new SceneObject("churn " + i));
                engine.Step(1f / 60);
            }

            // Only the counter's object may be left, as each churn object must be gone by the end
            // of its frame. Time is 300 / 60 = 5, rounded later because the float sum drifts a
            // little.
            results[n] = (counter.Frames, engine.LoadedScene.Roots.Count, Time.TimeSinceStart);
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.All(results, r => Assert.Equal((Frames, 1, 5f), (r.Frames, r.Objects, MathF.Round(r.Time, 3))));
    }

    [Fact]
    public async Task The_current_engine_follows_awaits_and_tasks_and_Enter_restores_the_one_before()
    {
        var before = EngineInstance.Current;
        // The code after an await may resume on another thread, so a value tied to the thread
        // alone would be lost here.
        await Task.Yield();
        Assert.Same(before, EngineInstance.Current);
        Assert.Same(before, await Task.Run(() => EngineInstance.Current));

        using var other = new EngineInstance();
        using (other.Enter())
        {
            await Task.Delay(1);
            Assert.Same(other, EngineInstance.Current);
        }

        Assert.Same(before, EngineInstance.Current);
        Assert.Null(RunWithoutEngine(() => EngineInstance.CurrentOrNull));
        var error = Assert.Throws<InvalidOperationException>(() => RunWithoutEngine(() => Time.FrameCount));
        Assert.Contains("No engine is current", error.Message);
    }

    [Fact]
    public void Work_from_another_thread_reaches_the_engine_it_captured_not_the_one_current_there()
    {
        using var other = new EngineInstance();
        var delivered = new List<string>();
        var engine = EngineInstance.Current;
        EngineInstance? seen = null;
        Thread worker;
        using (other.Enter())
        {
            // Started while the other engine is current, the worker inherits it; it posts to the engine it captured.
            worker = new Thread(() =>
            {
                seen = EngineInstance.CurrentOrNull;
                // This goes to the captured engine, while the static Post on the next line goes to
                // the one current on the worker. Both only queue, so the list is changed on the
                // test's thread during the steps.
                engine.Post(() => delivered.Add("mine"));
                MainThreadDispatcher.Post(() => delivered.Add("other"));
            });
            // A thread takes over the execution context when it is started, so Start has to stay
            // inside the Enter scope.
            worker.Start();
        }

        worker.Join();
        Assert.Same(other, seen);
        EngineUnderTest.Step(0.1f);
        Assert.Equal(["mine"], delivered);
        other.Step(0.1f);
        Assert.Equal(["mine", "other"], delivered);
    }

    [Fact]
    public void Services_are_made_once_per_engine_and_disposed_with_it()
    {
        using var other = new EngineInstance();
        var first = EngineUnderTest.GetOrAdd(() => new Disposable());
        // The factory throws, so this passes only if the first service is returned without making
        // another.
        Assert.Same(first, EngineUnderTest.GetOrAdd<Disposable>(() => throw new InvalidOperationException("made twice")));
        Assert.Null(other.TryGet<Disposable>());
        Assert.NotSame(first, other.GetOrAdd(() => new Disposable()));

        var made = new Disposable[8];
        // The other engine already has its service from the check above, so the parallel calls
        // must all return that one.
        Parallel.For(0, made.Length, i => made[i] = other.GetOrAdd(() => new Disposable()));
        Assert.All(made, m => Assert.Same(made[0], m));

        var engine = new EngineInstance();
        var service = engine.GetOrAdd(() => new Disposable());
        using (engine.Enter())
        {
            _ = new SceneObject("doomed");
        }

        // Disposing must dispose the services and empty the scene. The scene can still be read
        // afterwards, but stepping is refused.
        engine.Dispose();
        Assert.True(service.Disposed);
        Assert.Empty(engine.LoadedScene.Roots);
        Assert.Throws<ObjectDisposedException>(() => engine.Step(0.1f));
    }

    [Fact]
    public void A_log_capture_keeps_only_its_own_engine_entries()
    {
        using var other = new EngineInstance();
        // The entry is logged while the other engine is current, so it must not appear in the
        // capture of the test's own engine.
        using (other.Enter())
        {
            Log.Warning("from the other engine");
        }

        Log.Warning("from this engine");

        Assert.True(Logged.Contains(LogLevel.Warning, "from this engine"));
        Assert.False(Logged.Contains(LogLevel.Warning, "from the other engine"));
    }

    // Runs on a thread that inherits nothing from the caller, as a native or pool thread would.
    private static T RunWithoutEngine<T>(Func<T> work)
    {
        T result = default!;
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            // An exception left uncaught on this thread would end the test process. It is kept and
            // thrown again on the caller's thread, where Assert.Throws can see it.
            try
            {
                result = work();
            }
            catch (Exception e)
            {
                failure = e;
            }
        });
        // Suppression must cover Start, where the context would be passed on, and is undone at
        // once so that the caller's later work flows as before.
        using (ExecutionContext.SuppressFlow())
        {
            thread.Start();
        }

        thread.Join();
        return failure is null ? result : throw failure;
    }

    private sealed class Disposable : IDisposable
    {
        public bool Disposed { get; private set; }

        public void Dispose() => Disposed = true;
    }
}
