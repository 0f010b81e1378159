using System.Collections;

namespace VellumEngine;

/// <summary>
/// A step-wise task running on a behaviour. Its body yields what to wait for: null (the next frame),
/// <see cref="WaitForEndOfFrame"/>, <see cref="WaitForSeconds"/>, <see cref="WaitForPhysicsStep"/>, an
/// <see cref="AsyncOperation"/>, another <see cref="Routine"/>, or a nested enumerator that runs in place.
/// Anything else waits for the next frame.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();

    internal Routine(Behaviour owner, IEnumerator body)
    {
        Owner = owner;
        _stack.Push(body);
    }

    /// <summary>The behaviour the routine runs on.</summary>
    public Behaviour Owner { get; }

    /// <summary>True once the routine finished, failed or was stopped.</summary>
    public bool IsDone { get; private set; }

    internal RoutineWait Wait { get; private set; }

    internal int EndFrame { get; private set; }

    internal int YieldFrame { get; private set; }

    internal double ResumeAt { get; private set; }

    internal AsyncOperation? Operation { get; private set; }

    internal Routine? Inner { get; private set; }

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (IsDone)
        {
            return;
        }

        IsDone = true;
        EndFrame = Time.FrameCount;
        _stack.Clear();
        Operation = null;
        Inner = null;
        Owner.ForgetRoutine(this);
    }

    /// <summary>Whether the wait is over at the given point of the frame.</summary>
    internal bool IsReady(RoutineWait point)
    {
        if (IsDone)
        {
            return false;
        }

        return Wait switch
        {
            RoutineWait.EndOfFrame => point == RoutineWait.EndOfFrame,
            RoutineWait.PhysicsStep => point == RoutineWait.PhysicsStep,
            RoutineWait.NextFrame => point == RoutineWait.NextFrame && YieldFrame < Time.FrameCount,
            RoutineWait.Seconds => point == RoutineWait.NextFrame && YieldFrame < Time.FrameCount
                && Time.ScaledTime >= ResumeAt,
            RoutineWait.Operation => point == RoutineWait.NextFrame && YieldFrame < Time.FrameCount
                && Operation!.IsDone,
            // Resume on the frame after the other routine ended, whichever of the two the pass meets first.
            RoutineWait.Routine => point == RoutineWait.NextFrame && Inner!.IsDone && Inner.EndFrame < Time.FrameCount,
            _ => false,
        };
    }

    /// <summary>Runs the body up to its next wait.</summary>
    internal void Advance()
    {
        Operation = null;
        Inner = null;
        while (!IsDone)
        {
            var top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"Routine on {Owner.GetType().Name} of '{Owner.Name}' failed");
                Stop();
                return;
            }

            if (IsDone)
            {
                return;
            }

            if (!moved)
            {
                _stack.Pop();
                if (_stack.Count == 0)
                {
                    Stop();
                    return;
                }

                continue;
            }

            if (Enter(top.Current))
            {
                YieldFrame = Time.FrameCount;
                return;
            }
        }
    }

    /// <summary>Takes up what the body yielded; false when the body goes on at once.</summary>
    private bool Enter(object? yielded)
    {
        switch (yielded)
        {
            case null:
                Wait = RoutineWait.NextFrame;
                return true;
            case WaitForEndOfFrame:
                Wait = RoutineWait.EndOfFrame;
                return true;
            case WaitForPhysicsStep:
                Wait = RoutineWait.PhysicsStep;
                return true;
            case WaitForSeconds seconds:
                Wait = RoutineWait.Seconds;
                ResumeAt = Time.ScaledTime + seconds.Seconds;
                return true;
            case AsyncOperation operation:
                Wait = RoutineWait.Operation;
                Operation = operation;
                return true;
            case Routine routine:
                if (routine.IsDone || routine == this)
                {
                    return routine == this;
                }

                Wait = RoutineWait.Routine;
                Inner = routine;
                return true;
            case IEnumerator nested:
                _stack.Push(nested);
                return false;
            default:
                Wait = RoutineWait.NextFrame;
                return true;
        }
    }
}
