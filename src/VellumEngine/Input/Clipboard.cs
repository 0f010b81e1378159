namespace VellumEngine;

/// <summary>The system clipboard's text; an in-process one (per engine) until a backend connects the real one.</summary>
public static class Clipboard
{
    /// <summary>The clipboard's text.</summary>
    public static string Text
    {
        get
        {
            var state = State;
            return state.Read?.Invoke() ?? state.Local;
        }

        set
        {
            value ??= string.Empty;
            var state = State;
            if (state.Write is not null)
            {
                state.Write(value);
            }
            else
            {
                state.Local = value;
            }
        }
    }

    private static ClipboardState State => EngineInstance.Current.Clipboard;

    /// <summary>Connects the system clipboard; null arguments return to the in-process one.</summary>
    public static void Connect(Func<string>? read, Action<string>? write)
    {
        var state = State;
        state.Read = read;
        state.Write = write;
    }
}
