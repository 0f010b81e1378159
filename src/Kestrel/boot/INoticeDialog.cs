namespace Kestrel;

/// <summary>
/// The boot's door to the notice dialog: a component on the scene object "NoticePanel". The game manager makes
/// the object visible, sets the content, then the confirm action, which the dialog runs at most once.
/// </summary>
public interface INoticeDialog
{
    /// <summary>The message, the confirm button's caption, and whether the cancel button shows.</summary>
    void SetContent(string tips, string btnString, bool showCancel);

    /// <summary>What confirming does; cleared by the dialog once it has run.</summary>
    Action? ConfirmAction { get; set; }
}
