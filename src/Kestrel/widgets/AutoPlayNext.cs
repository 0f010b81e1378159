using VellumEngine;

/// <summary>Chains a skeleton to a looping animation: each time an animation completes, track 0 plays
/// <see cref="nextAnimationName"/>, looping.</summary>
public sealed class AutoPlayNext : Behaviour
{
    private readonly Action<TrackEntry> _onComplete;
    private AnimationState? _state;

    /// <summary>Creates the component.</summary>
    public AutoPlayNext() => _onComplete = OnAnimationComplete;

    /// <summary>Which presentation of the skeleton to follow.</summary>
    public enum PlayType
    {
        /// <summary>The skeletal interface graphic.</summary>
        Graphic = 1,

        /// <summary>The world-space skeletal animation.</summary>
        Animation = 2,
    }

    // names scripts and peers rely on
    /// <summary>Which presentation to follow.</summary>
    public PlayType pt = PlayType.Graphic;

    /// <summary>The animation to loop after each completion.</summary>
    public string nextAnimationName = "";

    /// <summary>The skeletal interface graphic; the object's own when not set.</summary>
    public SkeletonGraphic? skeletonGraphic;

    /// <summary>The world-space skeletal animation; the object's own when not set.</summary>
    public SkeletonAnimation? skeletonAnimation;

    /// <inheritdoc />
    protected override void OnStart()
    {
        _state = pt == PlayType.Animation
            ? (skeletonAnimation ??= SceneObject.GetComponent<SkeletonAnimation>())?.AnimationState
            : (skeletonGraphic ??= SceneObject.GetComponent<SkeletonGraphic>())?.AnimationState;
        if (_state is null)
        {
            throw new InvalidOperationException($"AutoPlayNext of '{Name}': no skeleton with an animation state ({pt})");
        }

        _state.Complete += _onComplete;
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        if (_state is not null)
        {
            _state.Complete -= _onComplete;
        }
    }

    private void OnAnimationComplete(TrackEntry entry) => _state?.SetAnimation(0, nextAnimationName, true);
}
