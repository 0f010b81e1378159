using System.Diagnostics;

namespace VellumEngine;

/// <summary>A clock that measures real time between frames and, when <see cref="Application.TargetFrameRate"/>
/// is set, sleeps so that frames do not come faster than that.</summary>
public sealed class RealTimeFrameClock : IFrameClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();
    private TimeSpan _last;

    /// <summary>Longest frame reported; a longer stall (a debugger, a suspended process) counts as this long.</summary>
    public float MaxDelta { get; init; } = 1f / 3f;

    /// <inheritdoc />
    public float NextDelta()
    {
        var rate = Application.TargetFrameRate;
        if (rate > 0)
        {
            var due = _last + TimeSpan.FromSeconds(1.0 / rate);
            var wait = due - _watch.Elapsed;
            if (wait > TimeSpan.Zero)
            {
                Thread.Sleep(wait);
            }
        }

        var now = _watch.Elapsed;
        var delta = (float)(now - _last).TotalSeconds;
        _last = now;
        return Math.Min(delta, MaxDelta);
    }
}
