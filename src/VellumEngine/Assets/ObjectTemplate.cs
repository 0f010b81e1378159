using System.Text.Json.Nodes;

namespace VellumEngine;

/// <summary>
/// A scene-object template: a JSON tree in the scene format (<see cref="SceneDocument"/>) holding one root object.
/// Fields of asset type may hold references (<c>{"$asset": "icons", "sub": "bag", "bundle": "ui/common"}</c>); they
/// are resolved on every instantiation, through the bundle that holds the template and the bundles open then.
/// </summary>
public sealed class ObjectTemplate : Asset
{
    private JsonObject _root;
    private SceneDocument? _document;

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

    /// <summary>Where the template came from, for error messages: "bundle:name", or the name alone.</summary>
    public string Source => HomeBundle is null ? Name : HomeBundle + ":" + Name;

    /// <summary>
    /// Makes a copy of the template's object tree, under <paramref name="parent"/> or as a root of the loaded scene,
    /// and returns its root. The tree is checked on first use; a fault is a <see cref="SceneException"/>.
    /// </summary>
    public SceneObject Instantiate(Transform? parent = null)
    {
        ThrowIfDestroyed();
        if (_document is null)
        {
            var document = SceneDocument.Parse(WithExplicitBundles().ToJsonString(), Source);
            if (document.RootCount != 1)
                throw new SceneException(Source, "objects", $"a template holds exactly one root object, this one has {document.RootCount}");
            _document = document;
        }
        return _document.Instantiate(parent)[0];
    }

    /// <summary>Resolves one reference found in the tree, through the bundles open now; null when it cannot be found.</summary>
    public Asset? Resolve(AssetReference reference)
    {
        ThrowIfDestroyed();
        var full = HomeBundle is null ? reference : reference.InBundle(HomeBundle);
        return AssetResolver.Resolve(full);
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _root = [];
        _document = null;
    }

    /// <summary>A copy of the tree whose references all name their bundle, so the scene reader needs no context.</summary>
    private JsonObject WithExplicitBundles()
    {
        var copy = (JsonObject)_root.DeepClone();
        if (HomeBundle is not null)
            FillBundles(copy, HomeBundle);
        return copy;
    }

    private static void FillBundles(JsonNode? node, string bundle)
    {
        switch (node)
        {
            case JsonObject obj when obj.ContainsKey(AssetReference.Marker):
                if (!obj.ContainsKey("bundle"))
                    obj["bundle"] = bundle;
                break;
            case JsonObject obj:
                foreach (var (_, child) in obj)
                    FillBundles(child, bundle);
                break;
            case JsonArray array:
                foreach (var child in array)
                    FillBundles(child, bundle);
                break;
        }
    }
}
