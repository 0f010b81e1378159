using VellumEngine;

/// <summary>
/// Removes an effect object when it is done: after its skeleton's animation completes (a 1 s pause and a 0.5 s
/// fade), or, without a skeleton, after <see cref="destoryTime"/> seconds and the same fade.
/// </summary>
public sealed class AutoDestory : Behaviour
{
    private const float FadeSeconds = 0.5f;
    private const float PauseAfterAnimation = 1;
    private readonly Action<TrackEntry> _onComplete;
    private AnimationState? _state;

    /// <summary>Creates the component.</summary>
    public AutoDestory() => _onComplete = OnAnimationComplete;

    // names scripts and peers rely on
    /// <summary>Seconds before the fade when there is no skeleton.</summary>
    public float destoryTime = 5;

    /// <summary>The skeletal interface graphic; the object's own when not set.</summary>
    public SkeletonGraphic? sg;

    /// <inheritdoc />
    protected override void OnStart()
    {
        sg ??= SceneObject.GetComponent<SkeletonGraphic>();
        if (sg?.AnimationState is { } state)
        {
            _state = state;
            state.Complete += _onComplete;
            return;
        }

        FadeAndDestroy(destoryTime);
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => Unsubscribe();

    private void OnAnimationComplete(TrackEntry entry)
    {
        Unsubscribe();
        FadeAndDestroy(PauseAfterAnimation);
    }

    private void Unsubscribe()
    {
        if (_state is not null)
        {
            _state.Complete -= _onComplete;
            _state = null;
        }
    }

    private void FadeAndDestroy(float delay)
    {
        var target = SceneObject;
        Tweens.Fade(target, 0, FadeSeconds).SetDelay(delay).OnComplete(() => EngineObject.Destroy(target));
    }
}
