namespace VellumEngine;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle. The fill
/// rectangle is anchored from the start to the value, the handle rectangle at the value.
/// </summary>
public sealed class Slider : TrackControl
{
    private float _min;
    private float _max = 1;

    /// <summary>The rectangle stretched from the start to the value.</summary>
    public UIRect? FillRect { get; set; }

    /// <summary>The rectangle placed at the value.</summary>
    public UIRect? HandleRect { get; set; }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The smallest value.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            SettleAgain();
        }
    }

    /// <summary>The largest value.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            SettleAgain();
        }
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = _min + ((_max - _min) * value);
    }

    /// <inheritdoc />
    protected override float Settle(float value)
    {
        var (low, high) = _min <= _max ? (_min, _max) : (_max, _min);
        var clamped = Math.Clamp(value, low, high);
        return WholeNumbers ? MathF.Round(clamped, MidpointRounding.AwayFromZero) : clamped;
    }

    /// <inheritdoc />
    protected override void MoveToFraction(float fraction) => NormalizedValue = fraction;

    /// <inheritdoc />
    protected override void ShowValue()
    {
        var fraction = NormalizedValue;
        if (FillRect is { IsAlive: true } fill)
        {
            TrackGeometry.Span(fill, Direction, 0, fraction);
        }

        if (HandleRect is { IsAlive: true } handle)
        {
            TrackGeometry.Span(handle, Direction, fraction, fraction);
        }
    }

    /// <summary>Shows the value again: the range may have moved under it.</summary>
    protected override void OnValueKept() => ShowValue();
}
