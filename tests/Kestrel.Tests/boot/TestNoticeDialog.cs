using VellumEngine;

namespace Kestrel.Tests.Boot;

/// <summary>A notice dialog that records what the boot shows and lets a test press its buttons.</summary>
public sealed class TestNoticeDialog : Behaviour, INoticeDialog
{
    public List<(string Tips, string Button, bool ShowCancel)> Shown { get; } = new();

    public Action? ConfirmAction { get; set; }

    public (string Tips, string Button, bool ShowCancel)? Last => Shown.Count == 0 ? null : Shown[^1];

    public bool IsShown => SceneObject.ActiveSelf;

    public void SetContent(string tips, string btnString, bool showCancel) => Shown.Add((tips, btnString, showCancel));

    public void Confirm()
    {
        var action = ConfirmAction;
        ConfirmAction = null;
        SceneObject.SetActive(false);
        action?.Invoke();
    }
}
