using Kestrel.Scripting;

namespace Kestrel;

/// <summary>
/// The runtime's log, routed into the host's: normal and warning lines follow the <see cref="Util.ShowConsole"/>
/// switch, errors always show.
/// </summary>
public sealed class ScriptLog : IScriptLog
{
    /// <summary>The one instance; it holds no state.</summary>
    public static readonly ScriptLog Instance = new();

    private ScriptLog()
    {
    }

    /// <inheritdoc/>
    public void Log(string message) => Util.Log(message);

    /// <inheritdoc/>
    public void LogWarning(string message) => Util.LogWarning(message);

    /// <inheritdoc/>
    public void LogError(string message) => Util.LogError(message);
}
