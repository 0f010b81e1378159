namespace VellumEngine;

/// <summary>One main asset of a bundle, as the bundle index records it.</summary>
public sealed class BundleIndexEntry
{
    /// <summary>The asset's name: its file name without the type's extension.</summary>
    public string Name { get; set; } = "";

    /// <summary>The source file name with its extension; loads by this name find the asset too.</summary>
    public string File { get; set; } = "";

    /// <summary>The kind tag: texture, font, text, audio, shader, material, template or manifest.</summary>
    public string Type { get; set; } = "";

    /// <summary>The zip entry holding the asset's bytes.</summary>
    public string Entry { get; set; } = "";

    /// <summary>A texture's sampling, "point" or "bilinear"; none means bilinear.</summary>
    public string? Filter { get; set; }

    /// <summary>Sprites of a texture, in order.</summary>
    public List<SubAssetEntry>? SubAssets { get; set; }

    /// <summary>Assets this one refers to, in other bundles or its own.</summary>
    public List<AssetReference>? References { get; set; }
}
