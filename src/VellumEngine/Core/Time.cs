namespace VellumEngine;

/// <summary>Frame timing of the current engine, advanced by <see cref="Engine.Step"/>. Scaled values follow
/// <see cref="TimeScale"/>.</summary>
public static class Time
{
    /// <summary>Scaled seconds of the current frame; the fixed step inside physics-step hooks.</summary>
    public static float DeltaTime => State.DeltaTime;

    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float TimeSinceStart => (float)State.ScaledTime;

    /// <summary>Seconds since the engine started, ignoring the time scale.</summary>
    public static float UnscaledTime => (float)State.UnscaledTimePrecise;

    /// <summary>Number of frames begun since the engine started.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>True while physics-step hooks run.</summary>
    public static bool InPhysicsStep => State.InPhysicsStep;

    /// <summary>Factor applied to scaled time; 0 stops scaled time and physics steps.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    /// <summary>Most physics steps run in one frame; the time beyond them is dropped so a slow frame never spirals.</summary>
    public static int MaxPhysicsStepsPerFrame
    {
        get => State.MaxPhysicsStepsPerFrame;
        set => State.MaxPhysicsStepsPerFrame = value;
    }

    internal static double ScaledTime => State.ScaledTime;

    internal static double UnscaledTimePrecise => State.UnscaledTimePrecise;

    private static TimeState State => EngineInstance.Current.Time;
}
