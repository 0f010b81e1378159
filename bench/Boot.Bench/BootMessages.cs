/*
 * Turns boot messages into time stamps. The bench registers it for the names in Names, and
 * OnMessage matches each message's name and text to set a stamp, with the frame number for
 * extraction. The two start stamps keep their first match, while the end stamps take the latest.
 * All stamps are read from one Clock, which runs from construction, so the bench may subtract them
 * from each other.
 */
using System.Diagnostics;

namespace Boot.Bench;

/// <summary>Notes when the boot screen's messages of interest arrive.</summary>
internal sealed class BootMessages : IView
{
    public static readonly string[] Names = [NotiConst.UPDATE_TIP, NotiConst.UPDATE_MESSAGE];

    public TimeSpan? ExtractionStart { get; private set; }
    public TimeSpan? ExtractionEnd { get; private set; }
    public TimeSpan? ComparisonStart { get; private set; }
    public TimeSpan? GameStart { get; private set; }
    public int ExtractionFrameStart { get; private set; }
    public int ExtractionFrameEnd { get; private set; }

    public Stopwatch Clock { get; } = Stopwatch.StartNew();

    public void OnMessage(IMessage message)
    {
        var text = message.Body as string ?? string.Empty;
        // Later messages with this prefix fall through, so the first one marks the start.
        if (message.Name == NotiConst.UPDATE_MESSAGE && text.StartsWith("正在解压文件：", StringComparison.Ordinal) && ExtractionStart is null)
        {
            ExtractionStart = Clock.Elapsed;
            ExtractionFrameStart = VellumEngine.Time.FrameCount;
        }
        else if (message.Name == NotiConst.UPDATE_MESSAGE && text == "解包完成!")
        {
            ExtractionEnd = Clock.Elapsed;
            ExtractionFrameEnd = VellumEngine.Time.FrameCount;
        }
        else if (message.Name == NotiConst.UPDATE_TIP && text.StartsWith("正在检测版本...", StringComparison.Ordinal) && ComparisonStart is null)
        {
            ComparisonStart = Clock.Elapsed;
        }
        else if (message.Name == NotiConst.UPDATE_TIP && text == "正在初始化中...")
        {
            GameStart = Clock.Elapsed;
        }
    }
}
