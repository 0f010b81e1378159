using Kestrel;
using VellumEngine;

/// <summary>
/// The boot screen: a tip line, a progress line and a progress bar, driven only by bus messages. Messages change
/// fields; the widgets show them on the next frame.
/// </summary>
public class AppView : View
{
    // The fill area sits 4 units inside the bar on each side.
    private const float FillInset = 8f;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private string? messageInfo;
    private string? messageProgress;
    private Text? progressText;
    private Text? infoText;
    private SceneObject? progressSlider;
    private UIRect? progressSliderRectTransform;
#pragma warning restore IDE1006

    /// <summary>The six messages the boot screen listens to, in a new list.</summary>
    public List<string> MessageList =>
    [
        NotiConst.UPDATE_TIP, NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_EXTRACT, NotiConst.UPDATE_DOWNLOAD,
        NotiConst.UPDATE_PROGRESS_VALUE, NotiConst.SET_PROGRESS_ACTIVE,
    ];

    /// <summary>The tip the info line shows from the next frame on; null until the first tip.</summary>
    public string? MessageInfo => messageInfo;

    /// <summary>The text the progress line shows from the next frame on.</summary>
    public string? MessageProgress => messageProgress;

    /// <inheritdoc/>
    protected override void OnCreate()
    {
        RemoveMessage(this, MessageList);
        RegisterMessage(this, MessageList);
        infoText = SceneObject.Find("info")?.GetComponent<Text>();
        progressText = SceneObject.Find("progressText")?.GetComponent<Text>();
        progressSlider = SceneObject.Find("progressSlider");
        if (progressSlider is null)
        {
            return;
        }
        var fill = Util.Child(progressSlider, "FillArea/Fill")?.GetComponent<UIRect>();
        fill?.SetSizeWithCurrentAnchors(Axis.Horizontal, BarWidth - FillInset);
        progressSliderRectTransform = Util.Child(progressSlider, "FillArea")?.GetComponent<UIRect>();
    }

    /// <inheritdoc/>
    public override void OnMessage(IMessage message)
    {
        switch (message.Name)
        {
            case NotiConst.UPDATE_TIP:
                UpdateTip(message.Body as string ?? string.Empty);
                break;
            case NotiConst.UPDATE_MESSAGE:
            case NotiConst.UPDATE_EXTRACT:
                UpdateMessage(message.Body as string ?? string.Empty);
                break;
            case NotiConst.UPDATE_PROGRESS_VALUE:
                UpdateProgressValue(Convert.ToInt32(message.Body, System.Globalization.CultureInfo.InvariantCulture) / 100f);
                break;
            case NotiConst.SET_PROGRESS_ACTIVE:
                SetProgressActive(message.Body is true);
                break;
        }
    }

    /// <summary>Sets the fill area to the fraction of the bar's inner width.</summary>
    public void UpdateProgressValue(float data) =>
        progressSliderRectTransform?.SetSizeWithCurrentAnchors(Axis.Horizontal, (BarWidth - FillInset) * data);

    /// <summary>Shows or hides the progress bar.</summary>
    public void SetProgressActive(bool data)
    {
        if (EngineObject.Exists(progressSlider))
        {
            progressSlider.SetActive(data);
        }
    }

    /// <summary>Stores the tip for the info line.</summary>
    public void UpdateTip(string data) => messageInfo = data;

    /// <summary>Stores the text for the progress line.</summary>
    public void UpdateMessage(string data) => messageProgress = data;

    /// <summary>Stores the text for the progress line.</summary>
    public void UpdateExtract(string data) => messageProgress = data;

    /// <summary>Ignored: it arrives on the download thread, where no widget may be touched.</summary>
    public void UpdateDownload(string data)
    {
    }

    /// <summary>Stores the text for the progress line.</summary>
    public void UpdateProgress(string data) => messageProgress = data;

    /// <inheritdoc/>
    protected override void OnFrame()
    {
        if (EngineObject.Exists(infoText) && messageInfo is not null)
        {
            infoText.Value = messageInfo;
        }
        if (EngineObject.Exists(progressText) && messageProgress is not null)
        {
            progressText.Value = messageProgress;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroyed() => RemoveMessage(this, MessageList);

    private float BarWidth => progressSlider?.GetComponent<UIRect>()?.Size.X ?? 0f;
}
