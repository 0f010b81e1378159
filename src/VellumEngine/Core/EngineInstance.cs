namespace VellumEngine;

/// <summary>
/// One game's engine: it owns everything per game (hooks, routines, the start and destroy queues, the scene,
/// time, input, screen, the interface, tweens, preferences, layers, physics, the main-thread queue, audio output,
/// the clipboard, application state and the repeated-error counts). The static facades (<see cref="Engine"/>,
/// <see cref="Time"/>, <see cref="Input"/>, ...) forward to the current engine of the calling code. A new engine is
/// a fresh start; several may exist in one process, each stepped on its own thread or in turn on one.
/// </summary>
/// <remarks>
/// "Current" flows with the execution context (it follows awaits and the threads and tasks started while an engine
/// is current); a thread-static copy, kept in step by the flowing value's change notice, makes reading it a field
/// read. <see cref="Step"/> makes its engine current for the frame.
/// </remarks>
public sealed class EngineInstance : IDisposable
{
    [ThreadStatic]
    private static EngineInstance? s_current;

    private static readonly AsyncLocal<EngineInstance?> s_flowing = new(static change => s_current = change.CurrentValue);

    internal readonly HookSet Hooks = new();
    internal readonly RoutineScheduler Routines = new();
    internal readonly TimeState Time = new();
    internal readonly ApplicationState Application = new();
    internal readonly DispatchQueue Dispatcher = new();
    internal readonly InputState Input = new();
    internal readonly ScreenState Screen = new();
    internal readonly UIState UI = new();
    internal readonly TweenState Tweens = new();
    internal readonly PreferencesState Preferences = new();
    internal readonly string[] LayerNames = VellumEngine.Layers.DefaultNames();
    internal readonly List<Collider> Colliders = new();
    internal readonly AudioState Audio = new();
    internal readonly ClipboardState Clipboard = new();
    internal readonly RepeatedErrorsState Errors;
    internal readonly ScenesState Scenes = new();
    internal readonly RenderState Rendering = new();
    internal readonly EventState Events = new();
    internal readonly AssetState Assets = new();
    internal readonly List<Bundle> OpenBundles = new();
    internal readonly BundleCache BundleCache = new(BundleCache.EngineCapacityBytes);

    private readonly List<Behaviour> _startQueue = new();
    private readonly List<Behaviour> _startBatch = new();
    private readonly List<EngineObject> _destroyQueue = new();
    private readonly object _servicesGate = new();
    private object?[] _services = new object?[8];
    private Scene _scene = new(string.Empty);
    private double _physicsAccumulator;
    private bool _inFrame;
    private bool _deliveringPause;
    private bool _disposed;
    private int _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>Creates an engine with an empty scene, at frame 0; it is not current until made so.</summary>
    public EngineInstance()
    {
        Errors = new RepeatedErrorsState(Time);
    }

    /// <summary>The engine of the calling code; throws when none is current.</summary>
    public static EngineInstance Current => s_current ?? throw NoneCurrent();

    /// <summary>The engine of the calling code, or null when none is current (a thread no engine started).</summary>
    public static EngineInstance? CurrentOrNull => s_current;

    /// <summary>The engine whose scene <paramref name="sceneObject"/> belongs to.</summary>
    public static EngineInstance Of(SceneObject sceneObject) => sceneObject.OwnerEngine;

    /// <summary>
    /// Tells the current engine that something its interface draws has changed outside the scene objects (a font
    /// atlas, a destroyed texture or material), so the next frame lays the interface out again.
    /// </summary>
    internal static void NoteDrawnChange()
    {
        if (s_current is { } engine)
        {
            engine.UI.Changes++;
        }
    }

    /// <summary>The loaded scene, which new scene objects join.</summary>
    public Scene LoadedScene => _scene;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public bool IsInFrame => _inFrame;

    /// <summary>Whether the caller runs on the thread that steps this engine.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Number of started, active behaviours that have a frame hook.</summary>
    public int FrameHookCount => Hooks.Frame.LiveCount;

    /// <summary>Whether <see cref="Dispose"/> has run.</summary>
    public bool IsDisposed => _disposed;

    /// <summary>Makes this engine current for the calling code and what it starts from now on (tasks, threads,
    /// awaits), until another is made current. The program and test set-ups call it once.</summary>
    public void MakeCurrent() => s_flowing.Value = this;

    /// <summary>Makes this engine current until the returned scope is disposed, which restores the one before.</summary>
    public CurrentEngineScope Enter()
    {
        var previous = s_current;
        if (previous != this)
        {
            s_flowing.Value = this;
        }

        return new CurrentEngineScope(previous, this);
    }

    /// <summary>Queues an action from any thread; it runs on this engine's main thread at the start of its next frame.</summary>
    public void Post(Action action) => Dispatcher.Post(action);

    /// <summary>
    /// This engine's instance of a per-game service of the host (a manager, a bus, a connection), made by
    /// <paramref name="create"/> on first use; safe from any thread. Services that are <see cref="IDisposable"/> are
    /// disposed with the engine.
    /// </summary>
    public T GetOrAdd<T>(Func<T> create)
        where T : class
    {
        var index = ServiceSlot<T>.s_index;
        var services = Volatile.Read(ref _services);
        if ((uint)index < (uint)services.Length && services[index] is T found)
        {
            return found;
        }

        ArgumentNullException.ThrowIfNull(create);
        lock (_servicesGate)
        {
            if (TryGet<T>() is { } made)
            {
                return made;
            }

            made = create();
            Set(made);
            return made;
        }
    }

    /// <summary>This engine's service of the type, or null when none was added.</summary>
    public T? TryGet<T>()
        where T : class
    {
        var index = ServiceSlot<T>.s_index;
        var services = Volatile.Read(ref _services);
        return (uint)index < (uint)services.Length ? services[index] as T : null;
    }

    /// <summary>Sets or (with null) removes this engine's service of the type.</summary>
    public void Set<T>(T? service)
        where T : class
    {
        var index = ServiceSlot<T>.s_index;
        lock (_servicesGate)
        {
            var services = _services;
            if (index >= services.Length)
            {
                // A new array, so readers without the lock see the old one or the whole new one.
                var grown = new object?[Math.Max(index + 1, services.Length * 2)];
                services.CopyTo(grown, 0);
                services = grown;
            }

            services[index] = service;
            Volatile.Write(ref _services, services);
        }
    }

    /// <summary>
    /// Runs one frame that lasted <paramref name="delta"/> unscaled seconds: posted actions, start hooks, fixed
    /// physics steps, frame hooks, routines, late-frame hooks, end-of-frame routines, deferred destruction and a
    /// requested scene switch. Everything runs on the calling thread, which becomes this engine's main thread.
    /// </summary>
    public void Step(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame lasts a finite, non-negative time");
        }

        if (_inFrame)
        {
            throw new InvalidOperationException("Engine.Step was called from inside a frame");
        }

        ObjectDisposedException.ThrowIf(_disposed, this);
        using var scope = Enter();
        _mainThreadId = Environment.CurrentManagedThreadId;
        _inFrame = true;
        try
        {
            Time.BeginFrame(delta);
            Dispatcher.RunPending();
            RunStarts();
            RunPhysicsSteps();
            RunStarts();
            RunFrameHooks();
            Routines.ResumeAfterFrame();
            RunLateFrameHooks();
            Routines.ResumeAtEndOfFrame();
            RunDeferredDestruction();
            VellumEngine.Scenes.ApplyPendingLoad();
            RepeatedErrors.EndFrame();
        }
        finally
        {
            _inFrame = false;
        }
    }

    /// <summary>Ends this engine: destroys every object, unloads its bundles, writes the repeated-error counts and
    /// disposes its services. Log sinks, which belong to the process, stay.</summary>
    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (_inFrame)
        {
            throw new InvalidOperationException("An engine cannot be disposed from inside its frame");
        }

        using var scope = Enter();
        _mainThreadId = Environment.CurrentManagedThreadId;
        RepeatedErrors.Flush();
        DestroyScene();
        Bundle.UnloadAll(destroyLoadedObjects: true);
        _disposed = true;
        object?[] services;
        lock (_servicesGate)
        {
            services = _services;
            Volatile.Write(ref _services, new object?[services.Length]);
        }

        foreach (var service in services)
        {
            (service as IDisposable)?.Dispose();
        }

        Dispatcher.Clear();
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

    /// <summary>Destroys every object of the loaded scene and starts a new, empty one under the name.</summary>
    internal void ReplaceScene(string name)
    {
        DestroyScene();
        _scene = new Scene(name);
    }

    internal void QueueStart(Behaviour behaviour)
    {
        if (!behaviour.StartQueued)
        {
            behaviour.StartQueued = true;
            _startQueue.Add(behaviour);
        }
    }

    internal void QueueDestroy(EngineObject obj) => _destroyQueue.Add(obj);

    /// <summary>Tells every active behaviour with a pause hook that the application paused or resumed.</summary>
    internal void DeliverPause(bool paused)
    {
        if (_deliveringPause)
        {
            // A pause hook changed the state again: deliver that after this round, not inside it.
            Dispatcher.Post(() => DeliverPause(paused));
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

    internal static void RestoreCurrent(EngineInstance? previous, EngineInstance entered)
    {
        if (previous != entered)
        {
            s_flowing.Value = previous;
        }
    }

    private static InvalidOperationException NoneCurrent() =>
        new("No engine is current here: create an EngineInstance and call MakeCurrent (or Enter) first");

    private void DestroyScene()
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

    private void RunStarts()
    {
        if (_startQueue.Count == 0)
        {
            return;
        }

        // Behaviours enabled by a start hook start in the next pass, so one pass always ends.
        _startBatch.AddRange(_startQueue);
        _startQueue.Clear();
        foreach (var behaviour in _startBatch)
        {
            behaviour.RunStart();
        }

        _startBatch.Clear();
    }

    private void RunPhysicsSteps()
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

    private void RunPhysicsStep()
    {
        var frameDelta = Time.DeltaTime;
        Time.DeltaTime = Time.FixedDeltaTime;
        Time.InPhysicsStep = true;
        try
        {
            RunHooks(Hooks.PhysicsStep, default(PhysicsStepDispatch));
            Physics.StepTriggers(Colliders);
            Routines.ResumeAfterPhysicsStep();
        }
        finally
        {
            Time.InPhysicsStep = false;
            Time.DeltaTime = frameDelta;
        }
    }

    private void RunFrameHooks() => RunHooks(Hooks.Frame, default(FrameDispatch));

    private void RunLateFrameHooks() => RunHooks(Hooks.LateFrame, default(LateFrameDispatch));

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

    private void RunDeferredDestruction()
    {
        // Destruction hooks may destroy more; those join this same pass.
        for (var i = 0; i < _destroyQueue.Count; i++)
        {
            var obj = _destroyQueue[i];
            if (obj.IsAlive)
            {
                obj.DestroyNow();
            }
        }

        _destroyQueue.Clear();
    }
}
