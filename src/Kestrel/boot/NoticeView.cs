using Kestrel;
using VellumEngine;

/// <summary>
/// The modal notice dialog on "NoticePanel": a text, a confirm button and an optional cancel button. The caller
/// makes it visible, sets the content, then the confirm action, which runs at most once. Buttons at
/// "BG/BtnBox/BtnConfirm" and "BG/BtnBox/BtnCancel" are wired to <see cref="OnConfirm"/> and <see cref="onCancel"/>.
/// </summary>
public class NoticeView : Behaviour, INoticeDialog
{
    /// <summary>What confirming does; cleared when it runs.</summary>
    public ConfirmDelegate? confirmDelegate;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private Text? tipsText;
    private Text? btnText;
    private SceneObject? btnCancel;
#pragma warning restore IDE1006
    private bool _resolved;

    /// <inheritdoc/>
    public Action? ConfirmAction
    {
        get => confirmDelegate is null ? null : confirmDelegate.Invoke;
        set => confirmDelegate = value is null ? null : new ConfirmDelegate(value);
    }

    /// <summary>The message text, the confirm button's caption, and whether the cancel button shows.</summary>
    public void SetContent(string tips, string btnString, bool showCancel)
    {
        Resolve();
        if (EngineObject.Exists(tipsText))
        {
            tipsText.Value = tips;
        }
        if (EngineObject.Exists(btnText))
        {
            btnText.Value = btnString;
        }
        if (EngineObject.Exists(btnCancel))
        {
            btnCancel.SetActive(showCancel);
        }
    }

    /// <summary>Wired to the confirm button: hides the dialog and runs the confirm action once.</summary>
    public void OnConfirm()
    {
        // Taken and hidden first: the action may show the dialog again with a new action of its own.
        var action = confirmDelegate;
        confirmDelegate = null;
        SceneObject.SetActive(false);
        action?.Invoke();
    }

    /// <summary>Wired to the cancel button: hides the dialog; the confirm action stays set.</summary>
    public void onCancel() => SceneObject.SetActive(false);

    /// <inheritdoc/>
    protected override void OnCreate() => Resolve();

    /// <inheritdoc/>
    protected override void OnDestroyed() => confirmDelegate = null;

    private void Resolve()
    {
        if (_resolved)
        {
            return;
        }
        _resolved = true;
        tipsText = Util.Child(SceneObject, "BG/Text")?.GetComponent<Text>();
        btnText = Util.Child(SceneObject, "BG/BtnBox/BtnConfirm/Text")?.GetComponent<Text>();
        btnCancel = Util.Child(SceneObject, "BG/BtnBox/BtnCancel");
        btnCancel?.SetActive(false);
        Util.Child(SceneObject, "BG/BtnBox/BtnConfirm")?.GetComponent<Button>()?.OnClick.AddListener(OnConfirm);
        btnCancel?.GetComponent<Button>()?.OnClick.AddListener(onCancel);
    }
}
