namespace VellumEngine;

/// <summary>
/// The frame loop's facade: forwards to the current <see cref="EngineInstance"/>. <see cref="Step"/> runs one
/// frame: posted actions, start hooks, fixed physics steps, frame hooks, routines, late-frame hooks,
/// end-of-frame routines, deferred destruction and a requested scene switch, all on the calling thread.
/// </summary>
public static class Engine
{
    /// <summary>The engine of the calling code.</summary>
    public static EngineInstance Current => EngineInstance.Current;

    /// <summary>The loaded scene, which new scene objects join.</summary>
    public static Scene LoadedScene => EngineInstance.Current.LoadedScene;

    /// <summary>True while <see cref="Step"/> runs.</summary>
    public static bool IsInFrame => EngineInstance.Current.IsInFrame;

    /// <summary>Whether the caller runs on the thread that steps the engine.</summary>
    public static bool IsMainThread => EngineInstance.Current.IsMainThread;

    /// <summary>Number of started, active behaviours that have a frame hook.</summary>
    public static int FrameHookCount => EngineInstance.Current.FrameHookCount;

    /// <summary>Runs one frame of the current engine that lasted <paramref name="delta"/> unscaled seconds.</summary>
    public static void Step(float delta) => EngineInstance.Current.Step(delta);
}
