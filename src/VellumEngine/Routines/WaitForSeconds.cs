namespace VellumEngine;

/// <summary>Yielded by a routine to resume once the given scaled seconds have passed (checked once per frame).</summary>
public sealed class WaitForSeconds
{
    /// <summary>Creates a wait of the given scaled seconds.</summary>
    public WaitForSeconds(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A wait lasts a finite time");
        }

        Seconds = seconds;
    }

    /// <summary>The length of the wait in scaled seconds.</summary>
    public float Seconds { get; }
}
