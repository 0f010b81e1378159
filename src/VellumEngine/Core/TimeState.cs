/*
 * Holds one engine's clock as running totals plus the values of the current frame. BeginFrame
 * advances both from the unscaled delta, while the checked setters only store settings, so a new
 * time scale first shows in the next BeginFrame.
 */
namespace VellumEngine;

/// <summary>One engine's frame timing; <see cref="VellumEngine.Time"/> is its facade.</summary>
internal sealed class TimeState
{
    private const float DefaultFixedDelta = 0.02f;
    private const int DefaultMaxPhysicsSteps = 8;

    private float _timeScale = 1f;
    private float _fixedDeltaTime = DefaultFixedDelta;
    private int _maxPhysicsSteps = DefaultMaxPhysicsSteps;

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public int FrameCount;
    public bool InPhysicsStep;
    /// <summary>
    /// Totals are doubles so that small frame deltas still register after a long run.
    /// </summary>
    public double ScaledTime;
    public double UnscaledTimePrecise;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            // NaN needs the IsFinite test because NaN < 0 is false; once in ScaledTime it would
            // never leave.
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "TimeScale must be a finite value of 0 or more");
            }

            _timeScale = value;
        }
    }

    public float FixedDeltaTime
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

    public int MaxPhysicsStepsPerFrame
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

    public void BeginFrame(float unscaledDelta)
    {
        FrameCount++;
        UnscaledDeltaTime = unscaledDelta;
        // Must precede the ScaledTime line, which adds this result: a delta of 0.04 at scale 0.5
        // adds 0.02 there but 0.04 to UnscaledTimePrecise.
        DeltaTime = unscaledDelta * _timeScale;
        UnscaledTimePrecise += unscaledDelta;
        ScaledTime += DeltaTime;
    }
}
