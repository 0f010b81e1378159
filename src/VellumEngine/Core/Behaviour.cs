using System.Collections;

namespace VellumEngine;

/// <summary>
/// Base of script components. The engine calls its hooks: creation when it is added to an active object (or on
/// the object's first activation), enable and disable, start before its first frame, frame, late frame, physics
/// step, pause and destruction. Only the per-frame hooks a type overrides are ever dispatched.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;
    private bool _created;
    private bool _live;
    private bool _started;
    private bool _tearingDown;
    private HookKinds _hooks;
    private List<Routine>? _routines;

    /// <summary>Position of this behaviour in each hook list (or a marker when it is in none).</summary>
    internal readonly int[] HookSlots = [-1, -1, -1, -1];

    internal bool StartQueued;

    /// <summary>Whether the behaviour wants its hooks called; it only receives them while its object is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            if (IsAttached)
            {
                RefreshState();
            }
        }
    }

    /// <summary>True while the behaviour is enabled, alive and its object is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _live;

    internal HookKinds Hooks => _hooks;

    internal bool HasStarted => _started;

    /// <summary>Runs once, when the behaviour first finds itself on an active object.</summary>
    protected virtual void OnCreate()
    {
    }

    /// <summary>Runs each time the behaviour becomes enabled and active.</summary>
    protected virtual void OnEnable()
    {
    }

    /// <summary>Runs each time the behaviour stops being enabled and active, including before destruction.</summary>
    protected virtual void OnDisable()
    {
    }

    /// <summary>Runs once, before the behaviour's first frame or physics step.</summary>
    protected virtual void OnStart()
    {
    }

    /// <summary>Runs once per frame.</summary>
    protected virtual void OnFrame()
    {
    }

    /// <summary>Runs once per frame after every behaviour's frame hook and the routines.</summary>
    protected virtual void OnLateFrame()
    {
    }

    /// <summary>Runs once per fixed physics step.</summary>
    protected virtual void OnPhysicsStep()
    {
    }

    /// <summary>Runs when the application is paused (true) or resumed (false).</summary>
    protected virtual void OnPause(bool paused)
    {
    }

    /// <summary>Runs in the physics step in which a collider of this object and another start touching as a trigger pair.</summary>
    protected virtual void OnTriggerEnter(Collider other)
    {
    }

    /// <summary>Runs in each later physics step while the pair still touches.</summary>
    protected virtual void OnTriggerStay(Collider other)
    {
    }

    /// <summary>Runs in the physics step after the pair stopped touching, or after the other collider left.</summary>
    protected virtual void OnTriggerExit(Collider other)
    {
    }

    /// <summary>Runs when the behaviour is destroyed, if its creation hook ran.</summary>
    protected virtual void OnDestroyed()
    {
    }

    /// <summary>Starts a routine on this behaviour and runs it up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        // The creation hook may start routines too: the object is active and the enable hook follows at once.
        if (!IsAlive || _tearingDown || !_enabled || !IsAttached || !SceneObject.ActiveInHierarchy)
        {
            throw new InvalidOperationException(
                $"Cannot start a routine on {GetType().Name} of '{Name}': it is not active and enabled");
        }

        var started = new Routine(this, routine);
        (_routines ??= new List<Routine>()).Add(started);
        SceneObject.OwnerEngine.Routines.Start(started);
        return started;
    }

    /// <summary>Stops a routine of this behaviour; a finished or foreign routine changes nothing.</summary>
    public void StopRoutine(Routine routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (routine.Owner == this)
        {
            routine.Stop();
        }
    }

    /// <summary>Stops every routine running on this behaviour.</summary>
    public void StopAllRoutines()
    {
        if (_routines is null)
        {
            return;
        }

        for (var i = _routines.Count - 1; i >= 0; i--)
        {
            _routines[i].Stop();
        }

        _routines.Clear();
    }

    // The engine calls the protected hooks through these, so that subclasses in any assembly override them alike.
    internal void CallCreate() => OnCreate();

    internal void CallEnable() => OnEnable();

    internal void CallDisable() => OnDisable();

    internal void CallStart() => OnStart();

    internal void CallFrame() => OnFrame();

    internal void CallLateFrame() => OnLateFrame();

    internal void CallPhysicsStep() => OnPhysicsStep();

    internal void CallPause(bool paused) => OnPause(paused);

    internal void CallDestroyed() => OnDestroyed();

    internal void RunTrigger(TriggerPhase phase, Collider other)
    {
        try
        {
            switch (phase)
            {
                case TriggerPhase.Enter:
                    OnTriggerEnter(other);
                    break;
                case TriggerPhase.Stay:
                    OnTriggerStay(other);
                    break;
                case TriggerPhase.Exit:
                    OnTriggerExit(other);
                    break;
            }
        }
        catch (Exception ex)
        {
            EngineInstance.HookFailed(this, "OnTrigger" + phase, ex);
        }
    }

    internal void ForgetRoutine(Routine routine) => _routines?.Remove(routine);

    internal void Initialize()
    {
        _hooks = BehaviourTypeInfo.HooksOf(GetType());
    }

    internal override void RefreshState()
    {
        if (!IsAlive)
        {
            return;
        }

        var active = SceneObject.ActiveInHierarchy && !_tearingDown;
        if (active && !_created)
        {
            _created = true;
            EngineInstance.Invoke(this, HookCall.Create);
            if (!IsAlive)
            {
                return;
            }

            active = SceneObject.ActiveInHierarchy && !_tearingDown;
        }

        var wanted = active && _enabled;
        if (wanted && !_live)
        {
            _live = true;
            NoteDrawnChange();
            EngineInstance.Invoke(this, HookCall.Enable);
            if (_live)
            {
                if (_started)
                {
                    SceneObject.OwnerEngine.Hooks.Add(this);
                }
                else
                {
                    SceneObject.OwnerEngine.QueueStart(this);
                }
            }
        }
        else if (!wanted && _live)
        {
            _live = false;
            NoteDrawnChange();
            SceneObject.OwnerEngine.Hooks.Remove(this);
            StopAllRoutines();
            EngineInstance.Invoke(this, HookCall.Disable);
        }
        else if (!wanted)
        {
            // Routines started by a creation hook that then disabled the behaviour.
            StopAllRoutines();
        }
    }

    /// <summary>Called by the start pass; runs the start hook and joins the frame lists.</summary>
    internal void RunStart()
    {
        StartQueued = false;
        if (!_live || _started)
        {
            return;
        }

        _started = true;
        EngineInstance.Invoke(this, HookCall.Start);
        if (_live && IsAlive)
        {
            SceneObject.OwnerEngine.Hooks.Add(this);
        }
    }

    internal override void TearDown()
    {
        _tearingDown = true;
        RefreshState();
        StopAllRoutines();
        if (_created)
        {
            EngineInstance.Invoke(this, HookCall.Destroyed);
        }

        SceneObject.OwnerEngine.Hooks.Remove(this);
        StopAllRoutines();
    }
}
