namespace Kestrel.Scripting;

/// <summary>Where the runtime writes its log lines; the host routes them into its own log.</summary>
public interface IScriptLog
{
    /// <summary>A normal line.</summary>
    void Log(string message);

    /// <summary>A warning line.</summary>
    void LogWarning(string message);

    /// <summary>An error line.</summary>
    void LogError(string message);
}
