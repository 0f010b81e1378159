namespace VellumEngine;

/// <summary>
/// A handle of a given size (a fraction of the track) at a value 0..1; pressing the track or dragging moves it.
/// Scroll views drive it and follow it.
/// </summary>
public sealed class Scrollbar : TrackControl
{
    private float _size = 0.2f;
    private int _steps;

    /// <summary>The handle rectangle.</summary>
    public UIRect? HandleRect { get; set; }

    /// <summary>The handle's size as a fraction of the track.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            ShowValue();
        }
    }

    /// <summary>Number of distinct positions; 0 or 1 means any.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            SettleAgain();
        }
    }

    /// <inheritdoc />
    protected override float HandleFraction => _size;

    /// <inheritdoc />
    protected override float Settle(float value)
    {
        var clamped = Math.Clamp(value, 0, 1);
        return _steps > 1 ? MathF.Round(clamped * (_steps - 1)) / (_steps - 1) : clamped;
    }

    /// <inheritdoc />
    protected override void MoveToFraction(float fraction) => Value = fraction;

    /// <inheritdoc />
    protected override void ShowValue()
    {
        if (HandleRect is { IsAlive: true } handle)
        {
            var start = Value * (1 - _size);
            TrackGeometry.Span(handle, Direction, start, start + _size);
        }
    }
}
