using System.Text.Json;

namespace VellumEngine;

/// <summary>
/// A parsed scene file: a JSON tree of objects with their transforms, components and field values. Parsing
/// checks everything, component types, field names, values and references, so that building it cannot fail
/// half-way. The format:
/// <code>
/// { "layers": { "8": "Ground" },
///   "objects": [ { "id": "hero", "name": "Hero", "active": true, "layer": 0,
///     "position": [0, 0, 0], "rotation": [0, 0, 0, 1], "scale": [1, 1, 1],
///     "components": [ { "type": "Game.Mover", "enabled": true, "fields": { "speed": 2, "target": { "ref": "goal" } } } ],
///     "children": [ ... ] } ] }
/// </code>
/// The optional "layers" names object layers when the document is built.
/// </summary>
public sealed partial class SceneDocument
{
    private readonly List<ObjectDefinition> _roots;
    private readonly List<(int Layer, string Name)> _layerNames;

    private SceneDocument(string source, List<ObjectDefinition> roots, List<(int Layer, string Name)> layerNames)
    {
        Source = source;
        _roots = roots;
        _layerNames = layerNames;
    }

    /// <summary>The file or built-in name the document came from.</summary>
    public string Source { get; }

    /// <summary>Number of root objects.</summary>
    public int RootCount => _roots.Count;

    /// <summary>Parses a scene file; a <see cref="SceneException"/> names the file and the field at fault. Asset
    /// references without a bundle ({"$asset": ...}) mean <paramref name="homeBundle"/>, the bundle holding the file.</summary>
    public static SceneDocument Parse(string json, string source, string? homeBundle = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(source);
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException ex)
        {
            throw new SceneException(source, string.Empty, $"not valid JSON ({ex.Message})", ex);
        }

        using (document)
        {
            var parser = new SceneDocumentParser(source, homeBundle);
            var roots = parser.ParseDocument(document.RootElement);
            parser.CheckReferences();
            return new SceneDocument(source, roots, parser.LayerNames);
        }
    }
}
