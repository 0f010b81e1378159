namespace VellumEngine;

/// <summary>The system clipboard's text; an in-process one until a backend connects the real one.</summary>
public static class Clipboard
{
    private static string _local = string.Empty;
    private static Func<string>? _read;
    private static Action<string>? _write;

    /// <summary>The clipboard's text.</summary>
    public static string Text
    {
        get => _read?.Invoke() ?? _local;
        set
        {
            value ??= string.Empty;
            if (_write is not null)
            {
                _write(value);
            }
            else
            {
                _local = value;
            }
        }
    }

    /// <summary>Connects the system clipboard; null arguments return to the in-process one.</summary>
    public static void Connect(Func<string>? read, Action<string>? write)
    {
        _read = read;
        _write = write;
    }
}
