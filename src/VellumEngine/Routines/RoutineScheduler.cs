/*
 * Keeps started routines in one list and advances those whose wait is over at three points of the
 * frame. Start runs a body at once up to its first wait; later passes ask IsReady, then call
 * Advance. Finished routines are swept out after a pass.
 */
namespace VellumEngine;

/// <summary>Resumes running routines at their points of the frame.</summary>
internal sealed class RoutineScheduler
{
    private static readonly Predicate<Routine> s_isFinished = static r => r.IsDone;
    private readonly List<Routine> _running = new();

    public int Count => _running.Count;

    public void Start(Routine routine)
    {
        _running.Add(routine);
        routine.Advance();
    }

    public void ResumeAfterPhysicsStep() => Resume(RoutineWait.PhysicsStep);

    /// <summary>
    /// Waits for seconds, operations and other routines are checked at this point too.
    /// </summary>
    public void ResumeAfterFrame() => Resume(RoutineWait.NextFrame);

    public void ResumeAtEndOfFrame() => Resume(RoutineWait.EndOfFrame);

    public void Clear()
    {
        foreach (var routine in _running.ToArray())
        {
            routine.Stop();
        }

        _running.Clear();
    }

    private void Resume(RoutineWait point)
    {
        // Routines started during this pass wait for the next one.
        var count = _running.Count;
        var finished = false;
        for (var i = 0; i < count; i++)
        {
            var routine = _running[i];
            if (routine.IsReady(point))
            {
                routine.Advance();
            }

            finished |= routine.IsDone;
        }

        // Removal comes after the loop, because it would shift the indices still to be visited.
        if (finished)
        {
            _running.RemoveAll(s_isFinished);
        }
    }
}
