namespace VellumEngine;

/// <summary>A sprite cut from a texture asset, as the bundle index records it.</summary>
public sealed class SubAssetEntry
{
    /// <summary>The sprite's name, unique within its texture.</summary>
    public string Name { get; set; } = "";

    /// <summary>The sub-asset kind; only "sprite" exists.</summary>
    public string Type { get; set; } = "sprite";

    /// <summary>x, y (top-left), width, height in pixels.</summary>
    public int[] Rect { get; set; } = [];

    /// <summary>Pivot x, y as fractions of the rectangle.</summary>
    public float[] Pivot { get; set; } = [0.5f, 0.5f];

    /// <summary>Texture pixels per world unit.</summary>
    public float PixelsPerUnit { get; set; } = Sprite.DefaultPixelsPerUnit;

    /// <summary>Nine-slice borders: left, bottom, right, top in pixels.</summary>
    public float[] Border { get; set; } = [0, 0, 0, 0];
}
