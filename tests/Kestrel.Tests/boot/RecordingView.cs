/*
 * Keeps name and body pairs under one lock, so messages may arrive while a test reads; Messages
 * hands out a copy, and Texts and Progress filter such a copy.
 */
namespace Kestrel.Tests.Boot;

/// <summary>Listens to the boot screen's main-thread messages and keeps them in order.</summary>
public sealed class RecordingView : IView
{
    public static readonly string[] Names =
    [
        NotiConst.UPDATE_TIP, NotiConst.UPDATE_MESSAGE, NotiConst.UPDATE_PROGRESS_VALUE, NotiConst.SET_PROGRESS_ACTIVE,
    ];

    private readonly List<(string Name, object? Body)> _messages = new();

    public IReadOnlyList<(string Name, object? Body)> Messages
    {
        get
        {
            lock (_messages)
            {
                return _messages.ToArray();
            }
        }
    }

    public void OnMessage(IMessage message)
    {
        lock (_messages)
        {
            _messages.Add((message.Name, message.Body));
        }
    }

    /// <summary>
    /// A body that is null or not a string becomes an empty string, so there is still one entry per
    /// message.
    /// </summary>
    public IEnumerable<string> Texts(string name) =>
        Messages.Where(m => m.Name == name).Select(m => m.Body as string ?? string.Empty);

    /// <summary>
    /// The cast unboxes, so a progress message must carry an int; null or another number type
    /// throws during enumeration.
    /// </summary>
    public IEnumerable<int> Progress() =>
        Messages.Where(m => m.Name == NotiConst.UPDATE_PROGRESS_VALUE).Select(m => (int)m.Body!);

    public void Clear()
    {
        lock (_messages)
        {
            _messages.Clear();
        }
    }
}
