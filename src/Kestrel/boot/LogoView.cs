using System.Collections;
using VellumEngine;

/// <summary>
/// The opening logo. Without a skeletal animation on its object the mask fades at once; with one it fades when
/// the animation completes, and only when the text beside the logo shows something (an animation beside an empty
/// text never fades). The fade: after a second the mask's opacity goes to 0 over half a second, then it is hidden.
/// </summary>
public class LogoView : Behaviour
{
    private const float FadeDelay = 1f;
    private const float FadeDuration = 0.5f;

    /// <summary>The text beside the logo.</summary>
    [SceneField]
    public Text? rightInfo;

    /// <summary>The object that fades out and is hidden at the end of the logo.</summary>
    [SceneField]
    public SceneObject? mask;

    /// <summary>Whether the mask is destroyed once hidden; the start scene uses it so that "LOGO" goes and the boot goes on.</summary>
    [SceneField]
    public bool destroyMaskWhenFaded;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private SkeletonGraphic? sg;
#pragma warning restore IDE1006
    private AnimationState? _watched;

    /// <summary>Whether the fade has finished.</summary>
    public bool Faded { get; private set; }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        sg = SceneObject.GetComponent<SkeletonGraphic>();
        // A graphic without skeleton data has no animation that could ever complete: nothing to wait for.
        if (sg?.AnimationState is not { } state)
        {
            StartRoutine(Fade());
            return;
        }
        if (EngineObject.Exists(rightInfo) && !string.IsNullOrEmpty(rightInfo.Value))
        {
            _watched = state;
            state.Complete += OnAnimationComplete;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => Unsubscribe();

    private void OnAnimationComplete(TrackEntry entry)
    {
        Unsubscribe();
        StartRoutine(Fade());
    }

    private void Unsubscribe()
    {
        if (_watched is not null)
        {
            _watched.Complete -= OnAnimationComplete;
            _watched = null;
        }
    }

    private IEnumerator Fade()
    {
        yield return new WaitForSeconds(FadeDelay);
        if (!EngineObject.Exists(mask))
        {
            Faded = true;
            yield break;
        }
        var group = mask.GetComponent<CanvasGroup>() ?? mask.AddComponent<CanvasGroup>();
        var from = group.Alpha;
        for (var elapsed = 0f; elapsed < FadeDuration; elapsed += Time.DeltaTime)
        {
            group.Alpha = from * (1f - (elapsed / FadeDuration));
            yield return null;
        }
        group.Alpha = 0f;
        mask.SetActive(false);
        Faded = true;
        if (destroyMaskWhenFaded)
        {
            EngineObject.Destroy(mask);
        }
    }
}
