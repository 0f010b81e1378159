using Kestrel;
using VellumEngine;

/// <summary>
/// The user agreement, shown on the very first start; confirming it starts the platform SDK. Buttons at
/// "BtnBox/BtnAgree" and "BtnBox/BtnRefuse" are wired to <see cref="OnConfirm"/> and <see cref="onCancel"/>.
/// </summary>
public class AgreementView : Behaviour
{
    /// <summary>Stored preference: 1 once the agreement has been accepted.</summary>
    public const string FirstRunKey = "firstRun";

    /// <summary>The text widget holding the agreement.</summary>
    [SceneField]
    public Text? content;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        Util.Child(SceneObject, "BtnBox/BtnAgree")?.GetComponent<Button>()?.OnClick.AddListener(OnConfirm);
        Util.Child(SceneObject, "BtnBox/BtnRefuse")?.GetComponent<Button>()?.OnClick.AddListener(onCancel);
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
        }
    }

    /// <summary>Wired to the agree button: starts the SDK, remembers the acceptance at once and hides the agreement.</summary>
    public void OnConfirm()
    {
        SdkManager.Instance?.InitSdk();
        Preferences.SetInt(FirstRunKey, 1);
        Preferences.Save();
        SceneObject.SetActive(false);
    }

    /// <summary>Wired to the refuse button: quits the application.</summary>
    public void onCancel() => Application.Quit();
}
