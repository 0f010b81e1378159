namespace VellumEngine;

/// <summary>Collects log entries while it is open; tests use it to check what was logged.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();

    internal LogCapture()
    {
    }

    /// <summary>A copy of the entries captured so far.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>Whether an entry of the level contains the text.</summary>
    public bool Contains(LogLevel level, string text)
    {
        lock (_entries)
        {
            return _entries.Exists(e => e.Level == level && e.Message.Contains(text, StringComparison.Ordinal));
        }
    }

    /// <summary>Number of entries of the level.</summary>
    public int Count(LogLevel level)
    {
        lock (_entries)
        {
            return _entries.Count(e => e.Level == level);
        }
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>Stops capturing.</summary>
    public void Dispose() => Log.RemoveSink(this);
}
