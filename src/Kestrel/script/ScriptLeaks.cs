using Kestrel.Scripting;
using Kestrel.Scripting.Dev;

namespace Kestrel;

/// <summary>The development leak report of the game's Lua state: written to the log and to the state folder.</summary>
public static class ScriptLeaks
{
    /// <summary>
    /// Walks <paramref name="state"/> for the host objects it references, logs the report and writes
    /// "leak-report.json" into <see cref="Util.StatePath"/>; returns the report.
    /// </summary>
    public static LeakReport Write(LuaState state, string why)
    {
        ArgumentNullException.ThrowIfNull(state);
        using var walker = new LeakWalker(state);
        var report = LeakReport.Take(walker);
        report.Log(why);
        var file = report.WriteJson(Util.StatePath);
        VellumEngine.Log.Info("Leaks: report written to " + file);
        return report;
    }
}
