using System.Text.Json.Serialization;

namespace Kestrel.Scripting.Dev;

/// <summary>One host object Lua references.</summary>
/// <param name="Class">The host class name.</param>
/// <param name="Path">The shortest Lua path that reaches it, from "_G" or "registry".</param>
/// <param name="Name">The engine object's name, or null for other objects.</param>
/// <param name="Destroyed">Whether it is an engine object that has been destroyed.</param>
public sealed record LeakEntry(
    [property: JsonPropertyName("class")] string Class,
    [property: JsonPropertyName("path")] string Path,
    [property: JsonPropertyName("name")] string? Name,
    [property: JsonPropertyName("destroyed")] bool Destroyed);
