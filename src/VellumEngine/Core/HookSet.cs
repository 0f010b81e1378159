/*
 * Sorts behaviours into per-frame hook lists by their Hooks flags, so a pass over one list meets
 * only behaviours flagged for that hook. Additions wait for the list's Apply; removals take effect
 * at once.
 */
namespace VellumEngine;

/// <summary>The hook lists of started, active behaviours, one per overridable per-frame hook.</summary>
internal sealed class HookSet
{
    /// <summary>
    /// Each number indexes Behaviour.HookSlots, so two lists sharing one would overwrite each
    /// other's positions.
    /// </summary>
    public readonly HookList Frame = new(0);
    public readonly HookList LateFrame = new(1);
    public readonly HookList PhysicsStep = new(2);
    public readonly HookList Pause = new(3);

    public void Add(Behaviour behaviour)
    {
        var hooks = behaviour.Hooks;
        if ((hooks & HookKinds.Frame) != 0)
        {
            Frame.Add(behaviour);
        }

        if ((hooks & HookKinds.LateFrame) != 0)
        {
            LateFrame.Add(behaviour);
        }

        if ((hooks & HookKinds.PhysicsStep) != 0)
        {
            PhysicsStep.Add(behaviour);
        }

        if ((hooks & HookKinds.Pause) != 0)
        {
            Pause.Add(behaviour);
        }
    }

    /// <summary>
    /// Needs no flag check: a list returns early when the behaviour's slot reads NotListed.
    /// </summary>
    public void Remove(Behaviour behaviour)
    {
        Frame.Remove(behaviour);
        LateFrame.Remove(behaviour);
        PhysicsStep.Remove(behaviour);
        Pause.Remove(behaviour);
    }

    public void Clear()
    {
        Frame.Clear();
        LateFrame.Clear();
        PhysicsStep.Clear();
        Pause.Clear();
    }
}
