using VellumEngine;

namespace Kestrel.Tools.Bundling;

/// <summary>Which file extensions make which asset kind; the longest matching extension wins.</summary>
public static class AssetTypeTable
{
    /// <summary>Extension of the sprite settings file beside an image ("icons.png" + ".sprite.json").</summary>
    public const string SpriteSettingsExtension = ".sprite.json";

    private static readonly (string Extension, AssetKind Kind)[] s_table =
    [
        (".template.json", AssetKind.Template),
        (".skeleton.json", AssetKind.Skeleton),
        (".material.json", AssetKind.Material),
        (".shader.json", AssetKind.Shader),
        (".png", AssetKind.Texture),
        (".jpg", AssetKind.Texture),
        (".jpeg", AssetKind.Texture),
        (".ttf", AssetKind.Font),
        (".otf", AssetKind.Font),
        (".wav", AssetKind.Audio),
        (".ogg", AssetKind.Audio),
        (".txt", AssetKind.Text),
        (".json", AssetKind.Text),
        (".bytes", AssetKind.Text),
        (".csv", AssetKind.Text),
        (".tsv", AssetKind.Text),
        (".xml", AssetKind.Text),
        (".lua", AssetKind.Text),
    ];

    /// <summary>The kind and asset name of a file name, or null when no extension is known.</summary>
    public static (AssetKind Kind, string Name)? Classify(string fileName)
    {
        foreach (var (extension, kind) in s_table)
        {
            if (fileName.Length > extension.Length && fileName.EndsWith(extension, StringComparison.OrdinalIgnoreCase))
                return (kind, fileName[..^extension.Length]);
        }
        return null;
    }
}
