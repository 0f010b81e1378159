namespace VellumEngine;

/// <summary>The engine log: three levels, written to the console, an optional log file and any added sinks.</summary>
public static class Log
{
    // Process-wide: the console and the log file belong to the process; every engine writes to the same sinks.
    private static readonly object s_gate = new();

    // Copy-on-write so that writers never take the lock.
    private static ILogSink[] s_sinks = [];
    private static FileLogSink? s_file;
    private static string[] s_consoleInfoPrefixes = [];

    /// <summary>Whether entries go to the console (on by default).</summary>
    public static bool ConsoleEnabled { get; set; } = true;

    /// <summary>Path of the open log file, or null.</summary>
    public static string? FilePath => s_file?.Path;

    /// <summary>Writes a normal entry.</summary>
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Writes a warning.</summary>
    public static void Warning(string message) => Write(LogLevel.Warning, message);

    /// <summary>Writes an error.</summary>
    public static void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>
    /// Writes an error with the exception's type, message and stack, after a text saying where it happened; the
    /// same failure repeated under the same text is counted instead (see <see cref="RepeatedErrors"/>).
    /// </summary>
    public static void Exception(Exception exception, string context) =>
        RepeatedErrors.Report<object>(exception, null, context ?? string.Empty, static (_, text) => text);

    /// <summary>
    /// Writes a failure of a call site that may fail again and again (a hook, a callback): logged in full the
    /// first time, counted while it repeats. The context text is built from the site only when it is logged.
    /// </summary>
    public static void Exception<TSite>(Exception exception, TSite site, string where, Func<TSite?, string, string> context)
        where TSite : class =>
        RepeatedErrors.Report(exception, site, where, context);

    /// <summary>Writes an entry of the given level.</summary>
    public static void Write(LogLevel level, string message)
    {
        var entry = new LogEntry(level, message ?? "null", DateTime.UtcNow);
        if (ConsoleEnabled)
        {
            var shown = level == LogLevel.Warning && IsConsoleInfo(entry.Message) ? entry with { Level = LogLevel.Info } : entry;
            lock (ConsoleLogSink.Instance)
            {
                ConsoleLogSink.Instance.Write(shown);
            }
        }

        foreach (var sink in Volatile.Read(ref s_sinks))
        {
            try
            {
                sink.Write(entry);
            }
            catch (Exception ex) when (ex is IOException or ObjectDisposedException)
            {
                // A failing sink must not take logging (or the caller) down with it.
            }
        }
    }

    /// <summary>
    /// Shows warnings that start with the prefix on the console as normal entries, while the log file and the other
    /// sinks keep them as warnings: for trace lines that a game writes at warning level as a matter of course.
    /// </summary>
    public static void ShowAsInfoOnConsole(string prefix)
    {
        ArgumentException.ThrowIfNullOrEmpty(prefix);
        lock (s_gate)
        {
            if (Array.IndexOf(s_consoleInfoPrefixes, prefix) < 0)
            {
                s_consoleInfoPrefixes = [.. s_consoleInfoPrefixes, prefix];
            }
        }
    }

    /// <summary>Adds a sink; disposing the result removes it again.</summary>
    public static IDisposable AddSink(ILogSink sink)
    {
        ArgumentNullException.ThrowIfNull(sink);
        lock (s_gate)
        {
            s_sinks = [.. s_sinks, sink];
        }

        return new SinkRegistration(sink);
    }

    /// <summary>Removes a sink that was added; an unknown sink changes nothing.</summary>
    public static void RemoveSink(ILogSink sink)
    {
        lock (s_gate)
        {
            s_sinks = Array.FindAll(s_sinks, s => !ReferenceEquals(s, sink));
        }
    }

    /// <summary>Starts capturing entries until the returned capture is disposed.</summary>
    public static LogCapture Capture()
    {
        var capture = new LogCapture();
        AddSink(capture);
        return capture;
    }

    /// <summary>Appends the log to a file from now on, closing the previous log file.</summary>
    public static void OpenFile(string path) => OpenFile(new FileLogSink(path));

    /// <summary>
    /// Starts a new log file for this run: the previous runs' logs move back one place (<paramref name="keep"/>
    /// are kept), and past <paramref name="maxBytes"/> the file is rotated again.
    /// </summary>
    public static void OpenRotatingFile(string path, long maxBytes, int keep)
    {
        lock (s_gate)
        {
            CloseFileLocked();
        }

        LogRotation.Rotate(System.IO.Path.GetFullPath(path), keep);
        OpenFile(new FileLogSink(path, maxBytes, keep));
    }

    private static void OpenFile(FileLogSink sink)
    {
        lock (s_gate)
        {
            CloseFileLocked();
            s_file = sink;
            s_sinks = [.. s_sinks, sink];
        }
    }

    /// <summary>Closes the log file, if one is open; the counts of repeating failures are written first.</summary>
    public static void CloseFile()
    {
        RepeatedErrors.Flush();
        lock (s_gate)
        {
            CloseFileLocked();
        }
    }

    private static bool IsConsoleInfo(string message)
    {
        foreach (var prefix in Volatile.Read(ref s_consoleInfoPrefixes))
        {
            if (message.StartsWith(prefix, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }

    private static void CloseFileLocked()
    {
        if (s_file is null)
        {
            return;
        }

        var old = s_file;
        s_sinks = Array.FindAll(s_sinks, s => !ReferenceEquals(s, old));
        s_file = null;
        old.Dispose();
    }

    private sealed class SinkRegistration(ILogSink sink) : IDisposable
    {
        public void Dispose() => RemoveSink(sink);
    }
}
