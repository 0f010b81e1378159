namespace VellumEngine;

/// <summary>
/// Owner of the frame loop, a static facade over the one engine of the process. <see cref="Step"/> runs one
/// frame: posted actions, start hooks, fixed physics steps, frame hooks, routines, late-frame hooks,
/// end-of-frame routines, deferred destruction and a requested scene switch. Everything runs on the thread that
/// calls <see cref="Step"/>, the main thread.
/// </summary>
public static class Engine
{
    internal static readonly HookSet Hooks = new();
    internal static readonly RoutineScheduler Routines = new();

    private static readonly List<Behaviour> StartQueue = new();
    private static readonly List<Behaviour> StartBatch = new();
    private static readonly List<EngineObject> DestroyQueue = new();
    private static Scene _scene = new(string.Empty);
    private static double _physicsAccumulator;
    private static bool _inFrame;
    private static bool _deliveringPause;
    private static int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>The loaded scene, which new scene objects join.</summary>
    public static Scene LoadedScene => _scene;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool IsInFrame => _inFrame;

    /// <summary>Whether the caller runs on the thread that steps the engine.</summary>
    public static bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of started, active behaviours that have a frame hook.</summary>
    public static int FrameHookCount => Hooks.Frame.LiveCount;

    /// <summary>Runs one frame that lasted <paramref name="delta"/> unscaled seconds.</summary>
    public static void Step(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame lasts a finite, non-negative time");
        }

        if (_inFrame)
        {
            throw new InvalidOperationException("Engine.Step was called from inside a frame");
        }

        _mainThreadId = Environment.CurrentManagedThreadId;
        _inFrame = true;
        try
        {
            Time.BeginFrame(delta);
            MainThreadDispatcher.RunPending();
            RunStarts();
            RunPhysicsSteps();
            RunStarts();
            RunFrameHooks();
            Routines.ResumeAfterFrame();
            RunLateFrameHooks();
            Routines.ResumeAtEndOfFrame();
            RunDeferredDestruction();
            Scenes.ApplyPendingLoad();
            RepeatedErrors.EndFrame();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Destroys every object, unloads every bundle, and returns the engine, time, application state, scenes and preferences
    /// to their start; meant for tests. Log sinks stay as they are.</summary>
    public static void Reset()
    {
        if (_inFrame)
        {
            throw new InvalidOperationException("Engine.Reset was called from inside a frame");
        }

        _mainThreadId = Environment.CurrentManagedThreadId;
        RepeatedErrors.Flush();
        DestroyScene();
        Hooks.Clear();
        Routines.Clear();
        StartQueue.Clear();
        DestroyQueue.Clear();
        _physicsAccumulator = 0;
        _deliveringPause = false;
        _scene = new Scene(string.Empty);
        MainThreadDispatcher.Clear();
        Time.Reset();
        Application.Reset();
        Scenes.Reset();
        Preferences.Reset();
        Layers.Reset();
        Bundle.UnloadAll(destroyLoadedObjects: true);
    }

    /// <summary>Destroys every object of the loaded scene and starts a new, empty one under the name.</summary>
    internal static void ReplaceScene(string name)
    {
        DestroyScene();
        _scene = new Scene(name);
    }

    internal static void QueueStart(Behaviour behaviour)
    {
        if (!behaviour.StartQueued)
        {
            behaviour.StartQueued = true;
            StartQueue.Add(behaviour);
        }
    }

    internal static void QueueDestroy(EngineObject obj) => DestroyQueue.Add(obj);

    /// <summary>Tells every active behaviour with a pause hook that the application paused or resumed.</summary>
    internal static void DeliverPause(bool paused)
    {
        if (_deliveringPause)
        {
            // A pause hook changed the state again: deliver that after this round, not inside it.
            MainThreadDispatcher.Post(() => DeliverPause(paused));
            return;
        }

        _deliveringPause = true;
        try
        {
            RunHooks(Hooks.Pause, new PauseDispatch(paused));
        }
        finally
        {
            _deliveringPause = false;
        }
    }

    internal static void Invoke(Behaviour behaviour, HookCall call)
    {
        try
        {
            switch (call)
            {
                case HookCall.Create:
                    behaviour.CallCreate();
                    break;
                case HookCall.Enable:
                    behaviour.CallEnable();
                    break;
                case HookCall.Disable:
                    behaviour.CallDisable();
                    break;
                case HookCall.Start:
                    behaviour.CallStart();
                    break;
                case HookCall.Destroyed:
                    behaviour.CallDestroyed();
                    break;
            }
        }
        catch (Exception ex)
        {
            HookFailed(behaviour, "On" + call, ex);
        }
    }

    internal static void HookFailed(Behaviour behaviour, string hook, Exception ex) =>
        Log.Exception(ex, behaviour, hook, static (b, h) => $"{b!.GetType().Name}.{h} of '{b.Name}' failed");

    private static void DestroyScene()
    {
        var roots = _scene.Roots;
        while (roots.Count > 0)
        {
            var root = roots[^1].SceneObject;
            root.DestroyNow();
            if (roots.Count > 0 && roots[^1].SceneObject == root)
            {
                roots.RemoveAt(roots.Count - 1);
            }
        }
    }

    private static void RunStarts()
    {
        if (StartQueue.Count == 0)
        {
            return;
        }

        // Behaviours enabled by a start hook start in the next pass, so one pass always ends.
        StartBatch.AddRange(StartQueue);
        StartQueue.Clear();
        foreach (var behaviour in StartBatch)
        {
            behaviour.RunStart();
        }

        StartBatch.Clear();
    }

    private static void RunPhysicsSteps()
    {
        var step = (double)Time.FixedDeltaTime;
        _physicsAccumulator += Time.DeltaTime;
        var steps = 0;
        while (_physicsAccumulator >= step)
        {
            if (steps == Time.MaxPhysicsStepsPerFrame)
            {
                _physicsAccumulator %= step;
                break;
            }

            if (steps > 0)
            {
                RunStarts();
            }

            RunPhysicsStep();
            _physicsAccumulator -= step;
            steps++;
        }
    }

    private static void RunPhysicsStep()
    {
        var frameDelta = Time.DeltaTime;
        Time.DeltaTime = Time.FixedDeltaTime;
        Time.InPhysicsStep = true;
        try
        {
            RunHooks(Hooks.PhysicsStep, default(PhysicsStepDispatch));
            Physics.StepTriggers();
            Routines.ResumeAfterPhysicsStep();
        }
        finally
        {
            Time.InPhysicsStep = false;
            Time.DeltaTime = frameDelta;
        }
    }

    private static void RunFrameHooks() => RunHooks(Hooks.Frame, default(FrameDispatch));

    private static void RunLateFrameHooks() => RunHooks(Hooks.LateFrame, default(LateFrameDispatch));

    // Each hook kind gets its own specialised copy of this loop (T is a struct), so nothing is allocated or called
    // indirectly per behaviour. A list may change while it runs; its additions join the next pass.
    private static void RunHooks<T>(HookList list, T dispatch)
        where T : struct, IHookDispatch
    {
        list.Apply();
        for (var i = 0; i < list.Count; i++)
        {
            var behaviour = list[i];
            if (behaviour is null)
            {
                continue;
            }

            try
            {
                dispatch.Call(behaviour);
            }
            catch (Exception ex)
            {
                HookFailed(behaviour, dispatch.Name, ex);
            }
        }
    }

    private static void RunDeferredDestruction()
    {
        // Destruction hooks may destroy more; those join this same pass.
        for (var i = 0; i < DestroyQueue.Count; i++)
        {
            var obj = DestroyQueue[i];
            if (obj.IsAlive)
            {
                obj.DestroyNow();
            }
        }

        DestroyQueue.Clear();
    }
}
