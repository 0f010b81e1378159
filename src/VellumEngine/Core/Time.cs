namespace VellumEngine;

/// <summary>Frame timing, advanced by <see cref="Engine.Step"/>. Scaled values follow <see cref="TimeScale"/>.</summary>
public static class Time
{
    private const float DefaultFixedDelta = 0.02f;
    private const int DefaultMaxPhysicsSteps = 8;

    private static float _timeScale = 1f;
    private static float _fixedDeltaTime = DefaultFixedDelta;
    private static int _maxPhysicsSteps = DefaultMaxPhysicsSteps;

    /// <summary>Scaled seconds of the current frame; the fixed step inside physics-step hooks.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    /// <summary>Scaled seconds since the engine started (or was reset).</summary>
    public static float TimeSinceStart => (float)ScaledTime;

    /// <summary>Seconds since the engine started (or was reset), ignoring the time scale.</summary>
    public static float UnscaledTime => (float)UnscaledTimePrecise;

    /// <summary>Number of frames begun since the engine started (or was reset).</summary>
    public static int FrameCount { get; internal set; }

    /// <summary>True while physics-step hooks run.</summary>
    public static bool InPhysicsStep { get; internal set; }

    /// <summary>Factor applied to scaled time; 0 stops scaled time and physics steps.</summary>
    public static float TimeScale
    {
        get => _timeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "TimeScale must be a finite value of 0 or more");
            }

            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in scaled seconds.</summary>
    public static float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "FixedDeltaTime must be a finite value above 0");
            }

            _fixedDeltaTime = value;
        }
    }

    /// <summary>Most physics steps run in one frame; the time beyond them is dropped so a slow frame never spirals.</summary>
    public static int MaxPhysicsStepsPerFrame
    {
        get => _maxPhysicsSteps;
        set
        {
            if (value < 1)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "MaxPhysicsStepsPerFrame must be at least 1");
            }

            _maxPhysicsSteps = value;
        }
    }

    internal static double ScaledTime { get; private set; }

    internal static double UnscaledTimePrecise { get; private set; }

    internal static void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimePrecise += unscaledDelta;
        ScaledTime += DeltaTime;
    }

    internal static void Reset()
    {
        _timeScale = 1f;
        _fixedDeltaTime = DefaultFixedDelta;
        _maxPhysicsSteps = DefaultMaxPhysicsSteps;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        ScaledTime = 0;
        UnscaledTimePrecise = 0;
        FrameCount = 0;
        InPhysicsStep = false;
    }
}
