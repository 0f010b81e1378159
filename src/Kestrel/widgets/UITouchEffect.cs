using System.Numerics;
using Kestrel;
using VellumEngine;

/// <summary>
/// Plays a ripple under a tap: when exactly one touch begins (on the desktop, the mouse is that one finger), the
/// effect object moves to the tap inside this component's rectangle and plays its skeleton's "animation" once;
/// when it completes, the effect is parked far off screen again.
/// </summary>
public sealed class UITouchEffect : Behaviour
{
    private const string AnimationName = "animation";
    private readonly Action<TrackEntry> _onComplete;
    private TrackEntry? _playing;

    /// <summary>Creates the component.</summary>
    public UITouchEffect() => _onComplete = OnAnimationComplete;

    // names scripts and peers rely on
    /// <summary>The ripple: a scene object with a skeletal interface graphic.</summary>
    public SceneObject? TouchEffect;

    /// <summary>Parking x, far off screen.</summary>
    public float tX = 5000;

    /// <summary>Parking y, far off screen.</summary>
    public float tY = 5000;

    /// <summary>Moves the ripple to a screen point (pixels, y up) and plays it from the start.</summary>
    public void Show(Vector2 screenPosition)
    {
        if (TouchEffect is not { IsAlive: true } effect)
        {
            return;
        }

        // Canvases lay out in screen pixels, so the point needs no camera to reach the rectangle.
        if (Camera.ScreenPointToLocalPoint(UIRect.Get(SceneObject), screenPosition, null, out var local))
        {
            effect.Transform.LocalPosition = new Vector3(local, 0);
        }

        var graphic = effect.GetComponent<SkeletonGraphic>()
            ?? throw new InvalidOperationException($"UITouchEffect of '{Name}': '{effect.Name}' has no skeletal interface graphic");
        if (graphic.AnimationState is not { } state)
        {
            return;
        }

        Unsubscribe();
        state.ClearTracks();
        graphic.SetToSetupPose();
        _playing = state.SetAnimation(0, AnimationName, false);
        _playing.Complete += _onComplete;
    }

    /// <inheritdoc />
    protected override void OnStart() => Park();

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Input.TouchCount == 1)
        {
            var touch = Input.GetTouch(0);
            if (touch.Phase == TouchPhase.Began)
            {
                Show(touch.Position);
            }
        }
        else if (Input.TouchCount == 0 && Input.GetMouseButtonDown(0))
        {
            Show(Input.MousePosition);
        }
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => Unsubscribe();

    private void OnAnimationComplete(TrackEntry entry)
    {
        Unsubscribe();
        Park();
    }

    private void Unsubscribe()
    {
        if (_playing is not null)
        {
            _playing.Complete -= _onComplete;
            _playing = null;
        }
    }

    private void Park()
    {
        if (TouchEffect is { IsAlive: true } effect)
        {
            effect.Transform.LocalPosition = new Vector3(tX, tY, 0);
        }
    }
}
