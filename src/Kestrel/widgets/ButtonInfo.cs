using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

/// <summary>
/// Per-button data that the pointer listener's click reads (the click sound's id, the tutorial guide opt-out),
/// and a small grow while the button is pressed.
/// </summary>
public sealed class ButtonInfo : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    private Tween? _tween;

    // names scripts and peers rely on
    /// <summary>The sound id the click sound is played with.</summary>
    public int soundId = 100;

    /// <summary>A click on this object does not advance the tutorial guide.</summary>
    public bool dontGuide;

    /// <summary>Grow while pressed.</summary>
    public bool useAnimation = true;

    /// <summary>Seconds of the grow and of the shrink back.</summary>
    [NotPublished]
    public float animationTime = 0.05f;

    /// <summary>The pressed size as a factor of the start size.</summary>
    [NotPublished]
    public float scale = 1.05f;

    /// <summary>The object's local scale when the component started.</summary>
    [NotPublished]
    public Vector3 startScaleVec = Vector3.One;

    /// <summary>Grows the object to its pressed size.</summary>
    public void OnPointerDown(PointerEventData eventData)
    {
        if (useAnimation)
        {
            ScaleTo(startScaleVec * scale);
        }
    }

    /// <summary>Shrinks the object back to its start size.</summary>
    public void OnPointerUp(PointerEventData eventData)
    {
        if (useAnimation)
        {
            ScaleTo(startScaleVec);
        }
    }

    /// <inheritdoc />
    protected override void OnStart() => startScaleVec = Transform.LocalScale;

    // A release during the grow turns it round from where it is, instead of two tweens fighting over the scale.
    private void ScaleTo(Vector3 target)
    {
        _tween?.Stop();
        _tween = Tweens.ScaleLocal(Transform, target, animationTime);
    }
}
