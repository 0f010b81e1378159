using System.Numerics;

namespace VellumEngine;

/// <summary>A rectangle of a texture with a pivot, a scale in pixels per unit and nine-slice borders.</summary>
public sealed class Sprite : Asset
{
    /// <summary>Pixels per unit when none is given.</summary>
    public const float DefaultPixelsPerUnit = 100f;

    /// <summary>Creates a sprite; the rectangle must lie inside the texture and the borders inside the rectangle.</summary>
    public Sprite(string name, Texture texture, PixelRect rect, Vector2 pivot, float pixelsPerUnit = DefaultPixelsPerUnit,
        SpriteBorder border = default) : base(name)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        if (!rect.FitsIn(texture.Width, texture.Height))
            throw new ArgumentException($"Sprite [{name}]: rectangle {rect} lies outside texture [{texture.Name}] of {texture.Width}x{texture.Height}", nameof(rect));
        if (!(pixelsPerUnit > 0) || float.IsInfinity(pixelsPerUnit))
            throw new ArgumentException($"Sprite [{name}]: pixels per unit {pixelsPerUnit} must be above 0", nameof(pixelsPerUnit));
        if (border.Left < 0 || border.Right < 0 || border.Top < 0 || border.Bottom < 0 ||
            border.Left + border.Right > rect.Width || border.Top + border.Bottom > rect.Height)
            throw new ArgumentException($"Sprite [{name}]: borders {border} do not fit in {rect.Width}x{rect.Height}", nameof(border));
        Rect = rect;
        Pivot = pivot;
        PixelsPerUnit = pixelsPerUnit;
        Border = border;
    }

    /// <summary>A sprite covering the whole texture, pivot in the centre.</summary>
    public static Sprite FromTexture(Texture texture, string? name = null) =>
        new(name ?? texture.Name, texture, new PixelRect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));

    /// <summary>The texture the sprite is cut from (an atlas for sub-sprites).</summary>
    public Texture Texture { get; }

    /// <summary>The sprite's pixels in its texture.</summary>
    public PixelRect Rect { get; }

    /// <summary>The pivot as a fraction of the rectangle, (0, 0) bottom-left, (1, 1) top-right.</summary>
    public Vector2 Pivot { get; }

    /// <summary>How many texture pixels make one world unit.</summary>
    public float PixelsPerUnit { get; }

    /// <summary>Nine-slice borders in pixels.</summary>
    public SpriteBorder Border { get; }

    /// <summary>The size in world units.</summary>
    public Vector2 Size => new(Rect.Width / PixelsPerUnit, Rect.Height / PixelsPerUnit);

    /// <summary>Texture coordinates of the rectangle's top-left corner, 0..1 with v growing downwards.</summary>
    public Vector2 UvMin => new((float)Rect.X / Texture.Width, (float)Rect.Y / Texture.Height);

    /// <summary>Texture coordinates of the rectangle's bottom-right corner, 0..1 with v growing downwards.</summary>
    public Vector2 UvMax => new((float)(Rect.X + Rect.Width) / Texture.Width, (float)(Rect.Y + Rect.Height) / Texture.Height);
}
