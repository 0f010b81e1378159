using System.Text.Json.Nodes;

namespace VellumEngine;

/// <summary>
/// A reference from a template or material to an asset, written in JSON as
/// <c>{"$asset": "name", "bundle": "ui/common", "sub": "icon", "type": "sprite"}</c>; without "bundle" it means the
/// bundle that holds the referring asset, and "sub" picks a sub-asset (a sprite of an atlas).
/// </summary>
public sealed record AssetReference(string? Bundle, string Name, string? Sub, string? Type)
{
    /// <summary>The JSON key that marks an object as a reference.</summary>
    public const string Marker = "$asset";

    /// <summary>Reads a reference object; null when the node is not one. Throws when it is malformed.</summary>
    public static AssetReference? TryRead(JsonNode? node, string context)
    {
        if (node is not JsonObject obj || !obj.TryGetPropertyValue(Marker, out var nameNode))
            return null;
        var name = ReadText(nameNode, Marker, context) ?? throw new InvalidDataException($"{context}: reference without an asset name");
        obj.TryGetPropertyValue("bundle", out var bundleNode);
        obj.TryGetPropertyValue("sub", out var subNode);
        obj.TryGetPropertyValue("type", out var typeNode);
        var bundle = ReadText(bundleNode, "bundle", context);
        if (bundle is not null)
        {
            SafePath.Check(bundle, context);
            bundle = BundleNames.ToFullName(bundle);
        }
        return new AssetReference(bundle, name, ReadText(subNode, "sub", context), ReadText(typeNode, "type", context));
    }

    /// <summary>Every reference anywhere in a JSON tree, in document order.</summary>
    public static List<AssetReference> FindAll(JsonNode? root, string context)
    {
        var found = new List<AssetReference>();
        Walk(root, context, found);
        return found;
    }

    /// <summary>The same reference with its bundle filled in when it was implicit.</summary>
    public AssetReference InBundle(string homeBundle) => Bundle is null ? this with { Bundle = homeBundle } : this;

    /// <inheritdoc />
    public override string ToString() =>
        (Bundle is null ? "" : Bundle + ":") + Name + (Sub is null ? "" : "/" + Sub) + (Type is null ? "" : " (" + Type + ")");

    private static void Walk(JsonNode? node, string context, List<AssetReference> found)
    {
        switch (node)
        {
            case JsonObject obj:
                if (TryRead(obj, context) is { } reference)
                {
                    found.Add(reference);
                    return;
                }
                foreach (var (_, child) in obj)
                    Walk(child, context, found);
                break;
            case JsonArray array:
                foreach (var child in array)
                    Walk(child, context, found);
                break;
        }
    }

    private static string? ReadText(JsonNode? node, string key, string context)
    {
        if (node is null)
            return null;
        if (node is JsonValue value && value.TryGetValue<string>(out var text) && text.Length > 0)
            return text;
        throw new InvalidDataException($"{context}: reference field \"{key}\" must be a non-empty text");
    }
}
