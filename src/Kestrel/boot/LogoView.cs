using System.Collections;
using VellumEngine;

/// <summary>
/// The opening logo: after a second its mask fades out over half a second and is hidden. The engine has no
/// skeletal-animation runtime, so there is never an animation to wait for and the fade starts at once.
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

    /// <summary>Whether the fade has finished.</summary>
    public bool Faded { get; private set; }

    /// <inheritdoc/>
    protected override void OnStart() => StartRoutine(Fade());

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
