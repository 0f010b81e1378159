namespace VellumEngine;

/// <summary>
/// A value changing over time on a target: after a delay, over a duration, along an ease, for a number of rounds.
/// The start value is read when the delay is over. A tween whose target no longer exists ends silently.
/// </summary>
public sealed class Tween
{
    private readonly Func<float, bool> _apply;
    private readonly Action _capture;
    private readonly Action? _advanceRound;
    private Action? _onComplete;
    private float _elapsed;
    private int _round;
    private bool _captured;

    internal Tween(EngineObject target, float duration, Action capture, Func<float, bool> apply, Action? advanceRound)
    {
        Target = target;
        Duration = Math.Max(0, duration);
        _capture = capture;
        _apply = apply;
        _advanceRound = advanceRound;
    }

    /// <summary>The object the tween changes.</summary>
    public EngineObject Target { get; }

    /// <summary>Seconds per round.</summary>
    public float Duration { get; }

    /// <summary>Seconds before the first round starts.</summary>
    public float Delay { get; private set; }

    /// <summary>The curve.</summary>
    public Ease Ease { get; private set; } = Ease.OutQuad;

    /// <summary>Number of rounds; -1 repeats for ever.</summary>
    public int Loops { get; private set; } = 1;

    /// <summary>How rounds follow each other.</summary>
    public LoopType LoopType { get; private set; }

    /// <summary>Whether the tween runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>Whether the tween is still running (false once completed or stopped).</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>Sets the delay before the first round.</summary>
    public Tween SetDelay(float seconds)
    {
        Delay = Math.Max(0, seconds);
        return this;
    }

    /// <summary>Sets the curve.</summary>
    public Tween SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>Sets the number of rounds (-1 for ever) and how they follow each other.</summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = type;
        return this;
    }

    /// <summary>Runs the tween on unscaled time.</summary>
    public Tween SetIgnoreTimeScale(bool ignore = true)
    {
        IgnoreTimeScale = ignore;
        return this;
    }

    /// <summary>Sets the action run once when the last round ends (or the tween is stopped with completion).</summary>
    public Tween OnComplete(Action action)
    {
        _onComplete = action;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and runs the completion.</summary>
    public void Stop(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        IsActive = false;
        if (complete && EngineObject.Exists(Target))
        {
            EnsureCaptured();
            var end = Loops > 0 && LoopType == LoopType.Yoyo && Loops % 2 == 0 ? 0f : 1f;
            _apply(end);
            RunCompletion();
        }
    }

    /// <summary>Advances by a frame's time; false once the tween has ended.</summary>
    internal bool Advance(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (!EngineObject.Exists(Target))
        {
            IsActive = false;
            return false;
        }

        _elapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_elapsed < Delay)
        {
            return true;
        }

        EnsureCaptured();
        var inRound = _elapsed - Delay;
        while (Duration > 0 && inRound >= Duration && (Loops < 0 || _round + 1 < Loops))
        {
            _elapsed -= Duration;
            inRound -= Duration;
            _round++;
            if (LoopType == LoopType.Incremental)
            {
                _advanceRound?.Invoke();
            }
        }

        var t = Duration <= 0 ? 1 : Math.Clamp(inRound / Duration, 0, 1);
        var finished = Loops >= 0 && _round + 1 >= Loops && t >= 1;
        var backwards = LoopType == LoopType.Yoyo && _round % 2 == 1;
        if (!_apply(Evaluate(backwards ? 1 - t : t)))
        {
            IsActive = false;
            return false;
        }

        if (finished)
        {
            IsActive = false;
            RunCompletion();
            return false;
        }

        return true;
    }

    private float Evaluate(float t) => Ease switch
    {
        Ease.Linear => t,
        Ease.InQuad => t * t,
        Ease.OutQuad => 1 - ((1 - t) * (1 - t)),
        Ease.InOutQuad => t < 0.5f ? 2 * t * t : 1 - (MathF.Pow((-2 * t) + 2, 2) / 2),
        _ => -(MathF.Cos(MathF.PI * t) - 1) / 2,
    };

    private void EnsureCaptured()
    {
        if (!_captured)
        {
            _captured = true;
            _capture();
        }
    }

    private void RunCompletion()
    {
        try
        {
            _onComplete?.Invoke();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Tween: the completion on '{Target.Name}' failed");
        }
    }
}
