using VellumEngine;

namespace Kestrel;

/// <summary>One registration with the timer manager, shared with whoever created it to stop, resume or remove it.</summary>
public class TimerInfo
{
    /// <summary>Number of passes in which the target was called.</summary>
    public long tick;

    /// <summary>Paused: the entry stays registered but is not called.</summary>
    public bool stop;

    /// <summary>Marked for removal at the end of the next pass.</summary>
    public bool delete;

    /// <summary>The component that receives <see cref="ITimerBehaviour.TimerUpdate"/>.</summary>
    public EngineObject? target;

    /// <summary>A name for the entry, stored and not interpreted.</summary>
    public string? className;

    /// <summary>Creates a live entry for the target.</summary>
    public TimerInfo(string? className, EngineObject? target)
    {
        this.className = className;
        this.target = target;
    }
}
