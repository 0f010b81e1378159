namespace Kestrel;

/// <summary>Runs the scripts' and the host's interval timers.</summary>
public class TimerManager : Manager
{
}
