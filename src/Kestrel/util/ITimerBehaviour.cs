namespace Kestrel;

/// <summary>A target of the timer manager: called once per pass while its entry is live.</summary>
public interface ITimerBehaviour
{
    /// <summary>One tick of the timer manager's pass.</summary>
    void TimerUpdate();
}
