namespace Kestrel;

/// <summary>One repeating schedule of the timer manager's passes, counted in game time.</summary>
internal sealed class TimerSchedule
{
    private readonly float _period;
    private double _untilNext;

    /// <summary>A schedule whose first pass is due at once.</summary>
    public TimerSchedule(float period)
    {
        _period = period;
    }

    /// <summary>Counts down by the frame's game time; true when a pass is due. A long frame gives one pass, not a burst.</summary>
    public bool Advance(float delta)
    {
        _untilNext -= delta;
        if (_untilNext > 0)
        {
            return false;
        }
        _untilNext += _period;
        if (_untilNext <= 0)
        {
            _untilNext = _period;
        }
        return true;
    }
}
