using System.Text.Json;
using System.Text.Json.Serialization;
using VellumEngine;

namespace Kestrel.Scripting.Dev;

/// <summary>
/// The host objects Lua still references, grouped by class with the Lua path that reaches each, and the destroyed
/// engine objects among them: each of those is a bug waiting to happen, a script that will touch an object that
/// no longer exists.
/// </summary>
public sealed class LeakReport
{
    /// <summary>The file name of the report in the state folder.</summary>
    public const string FileName = "leak-report.json";

    private const int PathsPerClassInLog = 3;
    private static readonly JsonSerializerOptions s_json = new() { WriteIndented = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull };

    private LeakReport(List<LeakClass> classes, List<LeakEntry> destroyed)
    {
        Classes = classes;
        Destroyed = destroyed;
    }

    /// <summary>The classes of the objects held, the most held first.</summary>
    public IReadOnlyList<LeakClass> Classes { get; }

    /// <summary>The destroyed engine objects that scripts still reference.</summary>
    public IReadOnlyList<LeakEntry> Destroyed { get; }

    /// <summary>How many host objects Lua references.</summary>
    public int ObjectCount => Classes.Sum(c => c.Objects.Count);

    /// <summary>Walks the state and builds the report.</summary>
    public static LeakReport Take(LeakWalker walker)
    {
        ArgumentNullException.ThrowIfNull(walker);
        var entries = walker.Walk().Select(held => Describe(held.Value, held.Path)).ToList();
        var classes = entries.GroupBy(e => e.Class)
            .Select(g => new LeakClass(g.Key, g.OrderBy(e => e.Path, StringComparer.Ordinal).ToList()))
            .OrderByDescending(c => c.Objects.Count).ThenBy(c => c.Class, StringComparer.Ordinal)
            .ToList();
        return new LeakReport(classes, classes.SelectMany(c => c.Objects).Where(e => e.Destroyed).ToList());
    }

    /// <summary>Writes the report to the log (a summary line, a line per class, one per destroyed object).</summary>
    public void Log(string why)
    {
        VellumEngine.Log.Info($"Leaks ({why}): Lua references {ObjectCount} host objects of {Classes.Count} {(Classes.Count == 1 ? "class" : "classes")}; {Destroyed.Count} destroyed engine objects still referenced");
        foreach (var group in Classes)
        {
            var paths = string.Join(", ", group.Objects.Take(PathsPerClassInLog).Select(o => o.Path));
            var more = group.Objects.Count > PathsPerClassInLog ? $", … {group.Objects.Count - PathsPerClassInLog} more" : "";
            VellumEngine.Log.Info($"Leaks:   {group.Class} ×{group.Objects.Count}: {paths}{more}");
        }
        foreach (var dead in Destroyed)
        {
            VellumEngine.Log.Warning($"Leaks: destroyed {dead.Class} '{dead.Name}' is still referenced at {dead.Path}");
        }
    }

    /// <summary>Writes the report as JSON into <paramref name="folder"/>; returns the file's path.</summary>
    public string WriteJson(string folder)
    {
        var path = Path.Combine(folder, FileName);
        var document = new { objects = ObjectCount, classes = Classes, destroyed = Destroyed };
        var temp = path + ".tmp";
        File.WriteAllText(temp, JsonSerializer.Serialize(document, s_json));
        File.Move(temp, path, overwrite: true);
        return path;
    }

    private static LeakEntry Describe(object value, string path) => value switch
    {
        EngineObject engine => new LeakEntry(value.GetType().Name, path, SafeName(engine), !engine.IsAlive),
        _ => new LeakEntry(value.GetType().Name, path, null, false),
    };

    // A destroyed object still has its name; reading it must not be what fails the report.
    private static string? SafeName(EngineObject engine)
    {
        try
        {
            return engine.Name;
        }
        catch (InvalidOperationException)
        {
            return null;
        }
    }
}
