namespace VellumEngine;

/// <summary>A receiver of engine log entries; called from whichever thread logs.</summary>
public interface ILogSink
{
    /// <summary>Receives one entry.</summary>
    void Write(in LogEntry entry);
}
