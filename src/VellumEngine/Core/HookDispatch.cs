namespace VellumEngine;

/// <summary>
/// One kind of per-frame hook, for <see cref="Engine"/>'s single dispatch loop. The implementations are structs so
/// the loop is specialised per hook by the JIT: no delegate or interface call per behaviour.
/// </summary>
internal interface IHookDispatch
{
    /// <summary>The hook's name, for the log line when it throws.</summary>
    string Name { get; }

    /// <summary>Calls the hook on one behaviour.</summary>
    void Call(Behaviour behaviour);
}

/// <summary>The frame hook.</summary>
internal readonly struct FrameDispatch : IHookDispatch
{
    public string Name => "OnFrame";

    public void Call(Behaviour behaviour) => behaviour.CallFrame();
}

/// <summary>The late-frame hook.</summary>
internal readonly struct LateFrameDispatch : IHookDispatch
{
    public string Name => "OnLateFrame";

    public void Call(Behaviour behaviour) => behaviour.CallLateFrame();
}

/// <summary>The physics-step hook.</summary>
internal readonly struct PhysicsStepDispatch : IHookDispatch
{
    public string Name => "OnPhysicsStep";

    public void Call(Behaviour behaviour) => behaviour.CallPhysicsStep();
}

/// <summary>The pause hook, with the state it reports.</summary>
internal readonly struct PauseDispatch(bool paused) : IHookDispatch
{
    public string Name => "OnPause";

    public void Call(Behaviour behaviour) => behaviour.CallPause(paused);
}
