/*
 * Collects log lines in one list in call order, with warnings prefixed "W " and errors "E " so
 * assertions can tell the levels apart.
 */
using Kestrel.Scripting;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>Keeps every log line for assertions.</summary>
public sealed class RecordingLog : IScriptLog
{
    public List<string> Lines { get; } = [];

    public void Log(string message) => Lines.Add(message);

    public void LogWarning(string message) => Lines.Add("W " + message);

    public void LogError(string message) => Lines.Add("E " + message);
}
