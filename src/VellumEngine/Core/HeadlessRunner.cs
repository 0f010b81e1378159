namespace VellumEngine;

/// <summary>Runs the engine loop without a window: a number of frames, or until the application quits.</summary>
public sealed class HeadlessRunner
{
    private readonly IFrameClock _clock;

    /// <summary>Creates a runner that takes frame lengths from the clock.</summary>
    public HeadlessRunner(IFrameClock clock)
    {
        _clock = clock ?? throw new ArgumentNullException(nameof(clock));
    }

    /// <summary>A runner whose frames last <paramref name="delta"/> seconds each, without waiting.</summary>
    public static HeadlessRunner Fixed(float delta) => new(new FixedFrameClock(delta));

    /// <summary>A runner on real time, paced by <see cref="Application.TargetFrameRate"/>.</summary>
    public static HeadlessRunner RealTime() => new(new RealTimeFrameClock());

    /// <summary>Runs up to <paramref name="frames"/> frames, stopping early when the application quits or the
    /// token is cancelled; returns the number of frames run.</summary>
    public int RunFrames(int frames, CancellationToken cancellation = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        var run = 0;
        while (run < frames && !Application.QuitRequested && !cancellation.IsCancellationRequested)
        {
            Engine.Step(_clock.NextDelta());
            run++;
        }

        return run;
    }

    /// <summary>Runs frames until the application quits or the token is cancelled; returns the number run.</summary>
    public int RunUntilQuit(CancellationToken cancellation = default) => RunFrames(int.MaxValue, cancellation);
}
