using System.Collections.Concurrent;

namespace VellumEngine;

/// <summary>One engine's queue of work from other threads, run at the start of its next frame.</summary>
internal sealed class DispatchQueue
{
    private readonly ConcurrentQueue<Action> _queue = new();

    public int Count => _queue.Count;

    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        _queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call; those they post run in the next frame.</summary>
    public void RunPending()
    {
        for (var count = _queue.Count; count > 0 && _queue.TryDequeue(out var action); count--)
        {
            try
            {
                action();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "MainThreadDispatcher: a posted action failed");
            }
        }
    }

    public void Clear() => _queue.Clear();
}
