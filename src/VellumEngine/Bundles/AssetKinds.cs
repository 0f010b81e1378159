namespace VellumEngine;

/// <summary>Index tags of asset kinds and the engine types each kind can be loaded as.</summary>
public static class AssetKinds
{
    /// <summary>The index tag of a kind.</summary>
    public static string Tag(AssetKind kind) => kind.ToString().ToLowerInvariant();

    /// <summary>The kind of an index tag, or null for an unknown tag.</summary>
    public static AssetKind? Parse(string? tag) => tag switch
    {
        "texture" => AssetKind.Texture,
        "font" => AssetKind.Font,
        "text" => AssetKind.Text,
        "audio" => AssetKind.Audio,
        "shader" => AssetKind.Shader,
        "material" => AssetKind.Material,
        "template" => AssetKind.Template,
        "manifest" => AssetKind.Manifest,
        "skeleton" => AssetKind.Skeleton,
        _ => null,
    };

    /// <summary>The engine type of a kind's main asset.</summary>
    public static Type MainType(AssetKind kind) => kind switch
    {
        AssetKind.Texture => typeof(Texture),
        AssetKind.Font => typeof(Font),
        AssetKind.Text => typeof(TextAsset),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Shader => typeof(Shader),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Skeleton => typeof(SkeletonData),
        _ => typeof(BundleManifest),
    };

    /// <summary>The engine type a reference's "type" names, or null when it names none.</summary>
    public static Type? FromReferenceType(string? type) => type?.ToLowerInvariant() switch
    {
        null => null,
        "sprite" => typeof(Sprite),
        var tag => Parse(tag) is { } kind ? MainType(kind) : null,
    };
}
