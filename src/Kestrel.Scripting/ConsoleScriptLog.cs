namespace Kestrel.Scripting;

/// <summary>The log used when the host gives none: normal lines to standard output, the rest to standard error.</summary>
public sealed class ConsoleScriptLog : IScriptLog
{
    /// <summary>The shared instance.</summary>
    public static ConsoleScriptLog Instance { get; } = new();

    /// <inheritdoc />
    public void Log(string message) => Console.Out.WriteLine(message);

    /// <inheritdoc />
    public void LogWarning(string message) => Console.Error.WriteLine("warning: " + message);

    /// <inheritdoc />
    public void LogError(string message) => Console.Error.WriteLine("error: " + message);
}
