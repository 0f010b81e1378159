using System.Text.Json.Serialization;

namespace Kestrel.Scripting.Dev;

/// <summary>The host objects of one class that Lua references.</summary>
/// <param name="Class">The host class name.</param>
/// <param name="Objects">Each object with the Lua path that reaches it.</param>
public sealed record LeakClass(
    [property: JsonPropertyName("class")] string Class,
    [property: JsonPropertyName("objects")] IReadOnlyList<LeakEntry> Objects)
{
    /// <summary>How many objects of the class Lua references.</summary>
    [JsonPropertyName("count")]
    public int Count => Objects.Count;
}
