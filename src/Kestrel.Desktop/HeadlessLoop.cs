using VellumEngine;

namespace Kestrel.Desktop;

/// <summary>The engine loop on the null backend, paced in real time at the target frame rate.</summary>
public sealed class HeadlessLoop : IGameLoop
{
    private readonly IFrameClock _clock = new RealTimeFrameClock();

    /// <inheritdoc/>
    public int Run(int? frames, Func<bool> stop)
    {
        var run = 0;
        while ((frames is null || run < frames) && !Application.QuitRequested && !stop())
        {
            Engine.Step(_clock.NextDelta());
            run++;
        }
        return run;
    }

    /// <inheritdoc/>
    public void Dispose()
    {
    }
}
