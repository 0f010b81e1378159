using VellumEngine;

namespace Kestrel;

/// <summary>
/// A coarse periodic tick: at each interval of game time one pass calls every live entry's target once, in
/// registration order. Registered as "TimeManager".
/// </summary>
public class TimerManager : Manager
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private float interval;
    private readonly List<TimerInfo> objects = new();
#pragma warning restore IDE1006

    // Each StartTimer adds a schedule and leaves the earlier ones running, as callers rely on; StopTimer ends all.
    private readonly List<TimerSchedule> _schedules = new();

    /// <summary>The period of the passes, in seconds; changing it does not change a schedule already running.</summary>
    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The registrations, in registration order.</summary>
    public IReadOnlyList<TimerInfo> Entries => objects;

    /// <summary>Sets the interval and schedules a pass now and then every <paramref name="value"/> seconds of game time.</summary>
    public void StartTimer(float value)
    {
        if (!float.IsFinite(value) || value <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(value), value, "TimerManager: the interval must be a finite number of seconds above 0");
        }
        interval = value;
        _schedules.Add(new TimerSchedule(value));
    }

    /// <summary>Cancels every schedule of the passes.</summary>
    public void StopTimer() => _schedules.Clear();

    /// <summary>Registers the entry unless it is already registered.</summary>
    public void AddTimerEvent(TimerInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (!objects.Contains(info))
        {
            objects.Add(info);
        }
    }

    /// <summary>Marks a registered entry for removal by the next pass's sweep.</summary>
    public void RemoveTimerEvent(TimerInfo? info)
    {
        if (info != null && objects.Contains(info))
        {
            info.delete = true;
        }
    }

    /// <summary>Pauses a registered entry; it stays registered.</summary>
    public void StopTimerEvent(TimerInfo? info)
    {
        if (info != null && objects.Contains(info))
        {
            info.stop = true;
        }
    }

    /// <summary>
    /// Undoes a removal that no sweep has carried out yet; a paused entry stays paused. An entry that a sweep has
    /// already dropped must be added again.
    /// </summary>
    public void ResumeTimerEvent(TimerInfo? info)
    {
        if (info != null && objects.Contains(info))
        {
            info.delete = false;
        }
    }

    /// <summary>One pass: calls each live entry's target, then sweeps out the entries marked for removal.</summary>
    public void Run()
    {
        if (objects.Count == 0)
        {
            return;
        }
        // The count is read again after each entry: entries added by a target run in this same pass.
        for (var i = 0; i < objects.Count; i++)
        {
            var info = objects[i];
            if (info.delete || info.stop)
            {
                continue;
            }
            if (info.target is not ITimerBehaviour behaviour || !info.target.IsAlive)
            {
                Drop(info);
                continue;
            }
            try
            {
                behaviour.TimerUpdate();
            }
            catch (Exception e)
            {
                // One failing target must not stop the others, nor the pass's sweep.
                Log.Exception(e, info, nameof(ITimerBehaviour.TimerUpdate), static (i, _) => $"TimerManager: TimerUpdate of [{i!.className}] failed");
            }
            info.tick++;
        }
        for (var i = objects.Count - 1; i >= 0; i--)
        {
            if (objects[i].delete)
            {
                objects.RemoveAt(i);
            }
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => StartTimer(1);

    /// <inheritdoc />
    protected override void OnFrame()
    {
        var delta = Time.DeltaTime;
        // A pass may start or stop schedules; walk by index over the schedules that existed before it.
        for (var i = 0; i < _schedules.Count; i++)
        {
            var schedule = _schedules[i];
            if (schedule.Advance(delta))
            {
                Run();
            }
        }
    }

    private static void Drop(TimerInfo info)
    {
        var reason = info.target == null || info.target is ITimerBehaviour ? "no longer exists" : "does not implement ITimerBehaviour";
        Util.LogWarning($"TimerManager: target of [{info.className}] {reason}; entry dropped");
        info.delete = true;
    }
}
