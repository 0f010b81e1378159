using System.Diagnostics;
using VellumEngine;

namespace Kestrel.Desktop;

/// <summary>
/// Writes the boot screen's tips and messages to the log, so that a headless run can be followed from its log
/// file. Progress messages that only change their figures are written at most a few times a second.
/// </summary>
public sealed class BootLog : IView
{
    /// <summary>The bus messages this view listens to.</summary>
    public static readonly string[] MessageNames = [NotiConst.UPDATE_TIP, NotiConst.UPDATE_MESSAGE];

    private static readonly TimeSpan s_progressInterval = TimeSpan.FromMilliseconds(250);
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private string _lastTip = string.Empty;
    private string _lastMessage = string.Empty;
    private TimeSpan _lastMessageAt = TimeSpan.MinValue;

    /// <inheritdoc/>
    public void OnMessage(IMessage message)
    {
        var text = message.Body as string ?? string.Empty;
        if (message.Name == NotiConst.UPDATE_TIP)
        {
            if (text != _lastTip)
            {
                _lastTip = text;
                Log.Info("Boot: tip \"" + text + "\"");
            }
            return;
        }
        if (text == _lastMessage)
        {
            return;
        }
        var now = _clock.Elapsed;
        var sameKind = Stem(text) == Stem(_lastMessage);
        _lastMessage = text;
        if (sameKind && now - _lastMessageAt < s_progressInterval && !text.EndsWith("100%", StringComparison.Ordinal))
        {
            return;
        }
        _lastMessageAt = now;
        Log.Info("Boot: message \"" + text + "\"");
    }

    // The text before its first digit: two progress messages of one step share it.
    private static string Stem(string text)
    {
        var digit = text.AsSpan().IndexOfAnyInRange('0', '9');
        return digit < 0 ? text : text[..digit];
    }
}
