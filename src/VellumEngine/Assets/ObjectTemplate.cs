using System.Text.Json.Nodes;

namespace VellumEngine;

/// <summary>
/// A scene-object template: a JSON tree of objects and their components, in the scene format. Its asset references
/// ("$asset" objects) are resolved when needed, through the bundle that holds the template and the bundles open then.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private JsonObject _root;

    /// <summary>Wraps a parsed tree; <paramref name="homeBundle"/> is the full name of the bundle it came from, if any.</summary>
    public ObjectTemplate(string name, JsonObject root, string? homeBundle = null) : base(name)
    {
        _root = root ?? throw new ArgumentNullException(nameof(root));
        HomeBundle = homeBundle;
        References = AssetReference.FindAll(root, $"ObjectTemplate [{name}]")
            .Select(r => homeBundle is null ? r : r.InBundle(homeBundle)).ToList();
    }

    /// <summary>Parses a template from JSON text; throws when it is not a JSON object.</summary>
    public static ObjectTemplate Parse(string name, string json, string? homeBundle = null)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (System.Text.Json.JsonException e)
        {
            throw new InvalidDataException($"ObjectTemplate [{name}]: not valid JSON ({e.Message})", e);
        }
        if (node is not JsonObject root)
            throw new InvalidDataException($"ObjectTemplate [{name}]: the top level must be a JSON object");
        return new ObjectTemplate(name, root, homeBundle);
    }

    /// <summary>The full name of the bundle the template came from, or null.</summary>
    public string? HomeBundle { get; }

    /// <summary>The tree's references with their bundle made explicit, in document order.</summary>
    public IReadOnlyList<AssetReference> References { get; }

    /// <summary>A copy of the tree; changing it leaves the template unchanged.</summary>
    public JsonObject CloneTree()
    {
        ThrowIfDestroyed();
        return (JsonObject)_root.DeepClone();
    }

    /// <summary>The template's tree as JSON text.</summary>
    public string ToJson()
    {
        ThrowIfDestroyed();
        return _root.ToJsonString();
    }

    /// <summary>Resolves one reference found in the tree, through the bundles open now; null when it cannot be found.</summary>
    public Asset? Resolve(AssetReference reference)
    {
        ThrowIfDestroyed();
        var full = HomeBundle is null ? reference : reference.InBundle(HomeBundle);
        return AssetResolver.Resolve(full);
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => _root = [];
}
