namespace Kestrel.Scripting;

/// <summary>A Lua error that reached the host: the Lua message and, when there was one, the Lua traceback.</summary>
public sealed class LuaException : Exception
{
    private const string TracebackHead = "stack traceback:";
    private string? _position;
    private bool _positionRead;

    /// <summary>Creates the exception from a Lua error message and its traceback.</summary>
    public LuaException(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    /// <summary>The Lua stack traceback at the point of the error ("stack traceback:" and its lines), if known.</summary>
    public string? LuaTraceback { get; }

    /// <summary>
    /// In development runs, the host's frames inside the host call that failed under the script (from the throw
    /// to the call's entry), headed by the exception's type; null when the error did not start in host code.
    /// </summary>
    public string? HostFrames { get; internal init; }

    /// <summary>
    /// Where the script failed, as "file:line": the traceback's first frame (the failing function's own), else the
    /// position the message starts with; null when neither names a script line.
    /// </summary>
    public string? ScriptPosition
    {
        get
        {
            if (!_positionRead)
            {
                _position = FirstFramePosition(LuaTraceback) ?? MessagePosition(Message);
                _positionRead = true;
            }
            return _position;
        }
    }

    /// <summary>
    /// Splits the text a failed call leaves (message, then "stack traceback:" and the frames) into an exception.
    /// The first heading is the cut: a traceback never holds a message, but a combined failure holds several tracebacks.
    /// </summary>
    internal static LuaException FromText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var cut = text.IndexOf("\n" + TracebackHead, StringComparison.Ordinal);
        return cut < 0 ? new LuaException(text) : new LuaException(text[..cut], text[(cut + 1)..]);
    }

    /// <summary>
    /// The message, the Lua traceback (the failing function first), then, in development runs, the frames of the
    /// host call that failed under the script, then the host frames that called into Lua.
    /// </summary>
    public override string ToString()
    {
        if (LuaTraceback is null && HostFrames is null)
            return base.ToString();
        var text = $"{GetType().FullName}: {Message}";
        if (LuaTraceback is not null)
            text += Environment.NewLine + LuaTraceback;
        if (HostFrames is not null)
            text += Environment.NewLine + HostFrames;
        var host = StackTrace;
        return host is null ? text : text + Environment.NewLine + host;
    }

    /// <summary>This error with the host frames of the host call it started in.</summary>
    internal LuaException WithHostFrames(string frames) => new(Message, LuaTraceback) { HostFrames = frames };

    private static string? FirstFramePosition(string? traceback)
    {
        if (traceback is null || !traceback.StartsWith(TracebackHead, StringComparison.Ordinal))
            return null;
        var start = traceback.IndexOf('\t');
        if (start < 0)
            return null;
        var end = traceback.IndexOf('\n', start);
        var frame = end < 0 ? traceback[(start + 1)..] : traceback[(start + 1)..end];
        var colon = frame.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && LooksLikePosition(frame.AsSpan(0, colon)) ? frame[..colon] : null;
    }

    private static string? MessagePosition(string message)
    {
        var colon = message.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 && LooksLikePosition(message.AsSpan(0, colon)) ? message[..colon] : null;
    }

    // "file:line" with a non-empty file and a decimal line; "[C]" frames have no line.
    private static bool LooksLikePosition(ReadOnlySpan<char> text)
    {
        var colon = text.LastIndexOf(':');
        if (colon <= 0 || colon == text.Length - 1 || text[0] == '[')
            return false;
        foreach (var c in text[(colon + 1)..])
        {
            if (!char.IsAsciiDigit(c))
                return false;
        }
        return true;
    }
}
