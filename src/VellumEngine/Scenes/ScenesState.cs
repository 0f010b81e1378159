namespace VellumEngine;

/// <summary>One engine's scene registry: the built-in scenes, their folder and the load requested for the end of the frame.</summary>
internal sealed class ScenesState
{
    public readonly Dictionary<string, SceneDocument> BuiltIn = new(StringComparer.Ordinal);
    public string BuiltInFolder = VellumEngine.Scenes.DefaultFolder();
    public (string Name, SceneDocument Document)? Pending;
    public Action<string>? Loaded;
}
