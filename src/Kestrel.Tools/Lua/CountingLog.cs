using Kestrel.Scripting;

namespace Kestrel.Tools.Lua;

/// <summary>The console log, counting error lines so a script that failed inside a frame still fails the run.</summary>
internal sealed class CountingLog : IScriptLog
{
    public int Errors { get; private set; }

    public void Log(string message) => ConsoleScriptLog.Instance.Log(message);

    public void LogWarning(string message) => ConsoleScriptLog.Instance.LogWarning(message);

    public void LogError(string message)
    {
        Errors++;
        ConsoleScriptLog.Instance.LogError(message);
    }
}
