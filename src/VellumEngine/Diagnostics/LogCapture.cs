namespace VellumEngine;

/// <summary>Collects log entries while it is open; tests use it to check what was logged. A capture opened while an
/// engine is current keeps only what is written while that engine is current, so engines side by side (tests in
/// parallel) do not see each other's entries.</summary>
public sealed class LogCapture : ILogSink, IDisposable
{
    private readonly List<LogEntry> _entries = new();
    private readonly EngineInstance? _engine = EngineInstance.CurrentOrNull;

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
        if (_engine is not null && EngineInstance.CurrentOrNull != _engine)
        {
            return;
        }

        lock (_entries)
        {
            _entries.Add(entry);
        }
    }

    /// <summary>Stops capturing.</summary>
    public void Dispose() => Log.RemoveSink(this);
}
