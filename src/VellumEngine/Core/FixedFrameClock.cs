namespace VellumEngine;

/// <summary>A clock whose frames all last the same time and which never waits: deterministic runs.</summary>
public sealed class FixedFrameClock : IFrameClock
{
    /// <summary>Creates a clock of frames lasting <paramref name="delta"/> seconds.</summary>
    public FixedFrameClock(float delta)
    {
        if (!float.IsFinite(delta) || delta < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(delta), delta, "A frame lasts a finite, non-negative time");
        }

        Delta = delta;
    }

    /// <summary>Seconds per frame.</summary>
    public float Delta { get; }

    /// <inheritdoc />
    public float NextDelta() => Delta;
}
