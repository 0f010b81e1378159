namespace VellumEngine;

/// <summary>One line of the engine log.</summary>
/// <param name="Level">Severity.</param>
/// <param name="Message">The text, including a stack trace for exceptions.</param>
/// <param name="TimeUtc">When it was written.</param>
public readonly record struct LogEntry(LogLevel Level, string Message, DateTime TimeUtc)
{
    /// <summary>The entry as one or more text lines, the way the console and the log file show it.</summary>
    public string Format() => $"{TimeUtc:yyyy-MM-dd HH:mm:ss.fff} [{Level}] {Message}";
}
