namespace VellumEngine;

/// <summary>
/// Work that finishes later (a load, a request). A routine that yields it resumes on a frame after the one it
/// yielded in, once <see cref="IsDone"/> is true. Complete it on the main thread.
/// </summary>
public class AsyncOperation
{
    private float _progress;

    /// <summary>True once the work has finished, successfully or not.</summary>
    public bool IsDone { get; private set; }

    /// <summary>How far the work is, from 0 to 1.</summary>
    public float Progress
    {
        get => _progress;
        protected set => _progress = Math.Clamp(value, 0f, 1f);
    }

    /// <summary>Raised once, when the operation completes.</summary>
    public event Action<AsyncOperation>? Completed;

    /// <summary>Marks the work finished and raises <see cref="Completed"/>; later calls do nothing.</summary>
    protected void Complete()
    {
        if (IsDone)
        {
            return;
        }

        _progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }
}
