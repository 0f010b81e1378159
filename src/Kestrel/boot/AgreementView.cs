using Kestrel;
using VellumEngine;

/// <summary>
/// The user agreement, shown on the very first start; confirming it starts the platform SDK. Buttons at
/// "BtnBox/BtnAgree" and "BtnBox/BtnRefuse" are wired to <see cref="OnConfirm"/> and <see cref="onCancel"/>.
/// </summary>
public class AgreementView : Behaviour
{
    /// <summary>Stands in the agreement text for the configured user agreement page, so its link matches the web view's.</summary>
    public const string UserAgreementPlaceholder = "{UserAgreementUrl}";

    /// <summary>Stands in the agreement text for the configured privacy policy page.</summary>
    public const string PrivacyPolicyPlaceholder = "{PrivacyPolicyUrl}";

    /// <summary>Stored preference: 1 once the agreement has been accepted.</summary>
    public const string FirstRunKey = "firstRun";

    /// <summary>The text widget holding the agreement.</summary>
    [SceneField]
    public Text? content;

    /// <summary>Whether the agreement is on screen and not yet accepted: the boot waits for it.</summary>
    public bool IsWaiting => IsAlive && SceneObject.ActiveInHierarchy && Preferences.GetInt(FirstRunKey, 0) == 0;

    /// <summary>The agreement of the loaded scene, shown or hidden, or null when the scene has none.</summary>
    public static AgreementView? FindInScene()
    {
        var scene = Engine.LoadedScene;
        for (var i = 0; i < scene.RootCount; i++)
        {
            if (scene.GetRoot(i).GetComponentInChildren<AgreementView>(includeInactive: true) is { } view)
            {
                return view;
            }
        }
        return null;
    }

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        Util.Child(SceneObject, "BtnBox/BtnAgree")?.GetComponent<Button>()?.OnClick.AddListener(OnConfirm);
        Util.Child(SceneObject, "BtnBox/BtnRefuse")?.GetComponent<Button>()?.OnClick.AddListener(onCancel);
        if (EngineObject.Exists(content))
        {
            var pages = Kestrel.Platform.PlatformSettings.Current;
            content.Value = content.Value.Replace(UserAgreementPlaceholder, pages.UserAgreementUrl, StringComparison.Ordinal)
                .Replace(PrivacyPolicyPlaceholder, pages.PrivacyPolicyUrl, StringComparison.Ordinal);
        }
    }

    /// <inheritdoc/>
    protected override void OnStart()
    {
        if (Preferences.GetInt(FirstRunKey, 0) != 0)
        {
            SceneObject.SetActive(false);
            return;
        }
        if (EngineObject.Exists(content) && !string.IsNullOrEmpty(content.Value))
        {
            Transform.SetAsLastSibling();
            KeepShownNoticesOnTop();
        }
    }

    // A notice shown before the agreement started (preferences that cannot be used) must not end up behind it.
    private void KeepShownNoticesOnTop()
    {
        if (Transform.Parent is not { } parent)
        {
            return;
        }
        for (var i = parent.ChildCount - 1; i >= 0; i--)
        {
            var sibling = parent.GetChild(i);
            if (sibling.SceneObject.ActiveSelf && sibling.SceneObject.GetComponent<NoticeView>() is not null)
            {
                sibling.SetAsLastSibling();
            }
        }
    }

    /// <summary>Wired to the agree button: starts the SDK, remembers the acceptance at once and hides the agreement.</summary>
    public void OnConfirm()
    {
        Util.Log("AgreementView: the agreement was accepted");
        SdkManager.Instance?.InitSdk();
        Preferences.SetInt(FirstRunKey, 1);
        Preferences.Save();
        SceneObject.SetActive(false);
    }

    /// <summary>Wired to the refuse button: quits the application.</summary>
    public void onCancel()
    {
        Util.Log("AgreementView: the agreement was refused, quitting");
        Application.Quit();
    }
}
