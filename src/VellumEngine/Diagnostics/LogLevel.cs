namespace VellumEngine;

/// <summary>Severity of an engine log entry.</summary>
public enum LogLevel
{
    /// <summary>Normal information.</summary>
    Info,

    /// <summary>Something unexpected that the engine recovered from.</summary>
    Warning,

    /// <summary>A failure.</summary>
    Error,
}
