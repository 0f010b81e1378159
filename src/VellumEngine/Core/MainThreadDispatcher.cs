namespace VellumEngine;

/// <summary>Carries work from other threads to the current engine's main thread, where it runs at the start of the
/// next frame. Threads that outlive the code that started them should capture the engine and use
/// <see cref="EngineInstance.Post"/>.</summary>
public static class MainThreadDispatcher
{
    /// <summary>Number of actions waiting.</summary>
    public static int PendingCount => EngineInstance.Current.Dispatcher.Count;

    /// <summary>Queues an action from any thread.</summary>
    public static void Post(Action action) => EngineInstance.Current.Dispatcher.Post(action);
}
