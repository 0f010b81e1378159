namespace Kestrel.Desktop;

/// <summary>Runs the engine's frames, in a window or without one.</summary>
public interface IGameLoop : IDisposable
{
    /// <summary>
    /// Runs frames until the application quits, <paramref name="frames"/> have run, or <paramref name="stop"/>
    /// says so; returns the number of frames run.
    /// </summary>
    int Run(int? frames, Func<bool> stop);
}
