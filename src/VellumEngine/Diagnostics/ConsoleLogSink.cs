namespace VellumEngine;

/// <summary>Writes information to standard output and warnings and errors to standard error.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    /// <summary>The sink the log starts with.</summary>
    public static ConsoleLogSink Instance { get; } = new();

    private ConsoleLogSink()
    {
    }

    /// <inheritdoc />
    public void Write(in LogEntry entry)
    {
        var writer = entry.Level == LogLevel.Info ? Console.Out : Console.Error;
        writer.WriteLine(entry.Format());
    }
}
