/*
 * Turns the raw bytes of one bundle entry into a live asset, plus the sprites cut from it when it
 * is a texture. Bundle.LoadEntry calls Decode after reading the bytes, outside its lock and
 * possibly on a worker thread, so two loads may decode the same entry at once and the bundle keeps
 * one result. Decode picks a branch by the entry's type tag; shaders, materials and skeletons are
 * parsed here from JSON. Materials and skeletons call back into the bundle to resolve references,
 * which can decode further entries before the first one is finished. Malformed input mostly
 * surfaces as InvalidDataException, which LoadEntry wraps in a BundleException naming the asset.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VellumEngine;

/// <summary>Makes engine assets from the bytes a bundle stores for an index entry.</summary>
internal static class AssetDecoder
{
    /// <summary>The index's name for point sampling.</summary>
    public const string PointFilter = "point";

    /// <summary>The main asset and its sub-assets (sprites of a texture).</summary>
    public static (Asset Main, Asset[] Subs) Decode(Bundle bundle, BundleIndexEntry entry, byte[] bytes)
    {
        // Tags match in lower case only. An unknown one parses to null, so Value throws
        // InvalidOperationException, which LoadEntry also wraps.
        var kind = AssetKinds.Parse(entry.Type)!.Value;
        switch (kind)
        {
            case AssetKind.Texture:
                var texture = Texture.Decode(entry.Name, bytes);
                // The comparison is exact, so a missing filter or any text other than "point"
                // gives bilinear sampling.
                texture.Filter = entry.Filter == PointFilter ? FilterMode.Point : FilterMode.Bilinear;
                return (texture, MakeSprites(texture, entry));
            case AssetKind.Font:
                return (Font.Decode(entry.Name, bytes), []);
            case AssetKind.Text:
                return (new TextAsset(entry.Name, bytes), []);
            case AssetKind.Audio:
                return (AudioClip.Decode(entry.Name, bytes), []);
            case AssetKind.Shader:
                return (DecodeShader(entry.Name, bytes), []);
            case AssetKind.Material:
                return (DecodeMaterial(bundle, entry.Name, bytes), []);
            case AssetKind.Template:
                return (ObjectTemplate.Parse(entry.Name, TextAsset.DecodeUtf8(bytes), bundle.Name), []);
            case AssetKind.Skeleton:
                return (DecodeSkeleton(bundle, entry.Name, bytes), []);
            default:
                // Only the manifest kind reaches this branch today; a new AssetKind without its
                // own case would be parsed as a manifest too. The manifest is parsed from raw
                // bytes, so a leading byte order mark has to be cut off first.
                return (BundleManifest.Parse(bytes.AsSpan(Utf8Start(bytes)), entry.Name), []);
        }
    }

    /// <summary>
    /// U+FEFF takes three bytes in UTF-8, hence an offset of 3 when the mark is present.
    /// </summary>
    private static int Utf8Start(byte[] bytes) => bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;

    /// <summary>
    /// Sprites keep the order of the index, which matters: Bundle.Load returns the first one when
    /// none shares the texture's name.
    /// </summary>
    private static Asset[] MakeSprites(Texture texture, BundleIndexEntry entry)
    {
        var subs = entry.SubAssets;
        if (subs is null || subs.Count == 0)
            return [];
        var sprites = new Asset[subs.Count];
        for (var i = 0; i < subs.Count; i++)
        {
            var s = subs[i];
            sprites[i] = new Sprite(s.Name, texture, new PixelRect(s.Rect[0], s.Rect[1], s.Rect[2], s.Rect[3]),
                new Vector2(s.Pivot[0], s.Pivot[1]), s.PixelsPerUnit, new SpriteBorder(s.Border[0], s.Border[1], s.Border[2], s.Border[3]));
        }
        return sprites;
    }

    /// <summary>
    /// Rejects arrays, plain values and a literal null as well as broken syntax, so callers can
    /// index the result without a null check.
    /// </summary>
    private static JsonObject ParseObject(string name, byte[] bytes, string what)
    {
        try
        {
            return JsonNode.Parse(TextAsset.DecodeUtf8(bytes)) as JsonObject
                ?? throw new InvalidDataException($"{what} [{name}]: the top level must be a JSON object");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{what} [{name}]: not valid JSON ({e.Message})", e);
        }
    }

    /// <summary>Shader JSON: {"name": "UI/Custom", "properties": {"_Texture": "texture", "_Color": "color"}}.</summary>
    public static Shader DecodeShader(string assetName, byte[] bytes)
    {
        var json = ParseObject(assetName, bytes, "Shader");
        var name = json["name"]?.GetValue<string>() ?? assetName;
        var properties = new Dictionary<string, MaterialPropertyKind>(StringComparer.Ordinal);
        if (json["properties"] is JsonObject declared)
        {
            foreach (var (key, value) in declared)
            {
                // A null kind fails to parse and is reported like an unknown one; case is ignored,
                // so "Color" and "color" are equal.
                if (!Enum.TryParse<MaterialPropertyKind>(value?.GetValue<string>(), ignoreCase: true, out var kind))
                    throw new InvalidDataException($"Shader [{assetName}]: property {key} has an unknown kind \"{value}\"");
                properties[key] = kind;
            }
        }
        var shader = new Shader(name, properties);
        // Registration comes last, so a shader with a bad property is never registered.
        Shader.Register(shader);
        return shader;
    }

    /// <summary>
    /// Material JSON: {"shader": "UI/Button" or a reference, "textures": {"_Texture": reference},
    /// "colors": {"_Color": [r, g, b, a]}, "ints": {"_type": 1}, "floats": {"_BlurSize": 2.5}}.
    /// </summary>
    private static Material DecodeMaterial(Bundle bundle, string name, byte[] bytes)
    {
        var json = ParseObject(name, bytes, "Material");
        var context = $"Material [{name}]";
        try
        {
            var material = new Material(name, FindShader(bundle, json["shader"], context));
            // A section that is absent or not an object counts as empty, here and in the three
            // loops below.
            foreach (var (key, value) in json["textures"] as JsonObject ?? [])
            {
                var reference = AssetReference.TryRead(value, context);
                // A texture that cannot be found, or a value that is no reference, sets null
                // instead of failing the material; a malformed reference still throws.
                material.SetTexture(key, reference is null ? null : bundle.ResolveFrom(reference) as Texture);
            }
            foreach (var (key, value) in json["colors"] as JsonObject ?? [])
            {
                var c = value as JsonArray;
                // Three numbers mean an opaque colour: [1, 0, 0] is stored as (1, 0, 0, 1).
                if (c is null || c.Count is < 3 or > 4)
                    throw new InvalidDataException($"{context}: colour {key} must be [r, g, b] or [r, g, b, a]");
                material.SetColor(key, new Vector4(c[0]!.GetValue<float>(), c[1]!.GetValue<float>(), c[2]!.GetValue<float>(),
                    c.Count == 4 ? c[3]!.GetValue<float>() : 1f));
            }
            foreach (var (key, value) in json["ints"] as JsonObject ?? [])
                material.SetInt(key, value!.GetValue<int>());
            foreach (var (key, value) in json["floats"] as JsonObject ?? [])
                material.SetFloat(key, value!.GetValue<float>());
            return material;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            // A null number or colour component ends up here through NullReferenceException.
            // InvalidDataException is outside the filter, so the more exact messages above pass
            // through unchanged.
            throw new InvalidDataException($"{context}: a property value has the wrong type ({e.Message})", e);
        }
    }

    /// <summary>
    /// Skeleton JSON: {"setupPose": sprite reference, "animations": [{"name": "idle", "fps": 12, "frames": [sprite
    /// references]}]}. Every sprite must resolve: a skeleton with a missing picture is a broken asset, not a blank one.
    /// </summary>
    private static SkeletonData DecodeSkeleton(Bundle bundle, string name, byte[] bytes)
    {
        var json = ParseObject(name, bytes, "Skeleton");
        var context = $"Skeleton [{name}]";
        Sprite Resolve(JsonNode? node, string what)
        {
            var reference = AssetReference.TryRead(node, context)
                ?? throw new InvalidDataException($"{context}: {what} must be a sprite reference");
            // Defaulting the type to sprite lets a reference name just a texture: for "hero" with
            // sprites "hero_0" and "hero_1", Load skips the texture and returns "hero_0". An
            // explicit type "texture" without a sub yields the texture itself and is refused.
            return bundle.ResolveFrom(reference with { Type = reference.Type ?? "sprite" }) as Sprite
                ?? throw new InvalidDataException($"{context}: {what} {reference} is not a sprite of an open bundle");
        }
        try
        {
            var animations = new List<FrameAnimation>();
            foreach (var node in json["animations"] as JsonArray ?? [])
            {
                var animation = node as JsonObject ?? throw new InvalidDataException($"{context}: an animation must be an object");
                var animationName = animation["name"]?.GetValue<string>() ?? throw new InvalidDataException($"{context}: an animation has no name");
                // ToArray resolves the frames at once, inside the try; a missing list gives an
                // animation with no frames.
                var frames = (animation["frames"] as JsonArray ?? []).Select((f, i) => Resolve(f, $"{animationName} frame {i}")).ToArray();
                animations.Add(new FrameAnimation(animationName, frames, animation["fps"]?.GetValue<float>() ?? 30));
            }
            return new SkeletonData(name, Resolve(json["setupPose"], "setupPose"), animations);
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"{context}: a value has the wrong type ({e.Message})", e);
        }
    }

    private static Shader FindShader(Bundle bundle, JsonNode? node, string context)
    {
        // A reference that does not resolve to a shader goes straight to the default; only plain
        // text is looked up by shader name.
        if (AssetReference.TryRead(node, context) is { } reference)
        {
            if (bundle.ResolveFrom(reference) is Shader fromBundle)
                return fromBundle;
        }
        else if (node is JsonValue value && value.TryGetValue<string>(out var shaderName) && Shader.Find(shaderName) is { } found)
        {
            return found;
        }
        // An unknown shader costs a warning, not the material, which still receives its property
        // values on the default shader.
        Log.Warning($"{context}: shader {node?.ToJsonString() ?? "(none)"} not found, using {BuiltinShaders.Default}");
        return Shader.Default;
    }
}
