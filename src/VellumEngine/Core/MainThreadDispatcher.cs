using System.Collections.Concurrent;

namespace VellumEngine;

/// <summary>Carries work from other threads to the main thread, where it runs at the start of the next frame.</summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<Action> Queue = new();

    /// <summary>Number of actions waiting.</summary>
    public static int PendingCount => Queue.Count;

    /// <summary>Queues an action from any thread.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        Queue.Enqueue(action);
    }

    /// <summary>Runs the actions queued before this call; those they post run in the next frame.</summary>
    internal static void RunPending()
    {
        for (var count = Queue.Count; count > 0 && Queue.TryDequeue(out var action); count--)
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

    internal static void Clear() => Queue.Clear();
}
