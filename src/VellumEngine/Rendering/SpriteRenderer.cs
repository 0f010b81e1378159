using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Draws a sprite in the world at the object's transform, sized by the sprite's world size. A texture offset or
/// scale other than the identity makes the texture repeat (a scrolling background).
/// </summary>
public sealed class SpriteRenderer : WorldRenderer
{
    /// <summary>The sprite drawn.</summary>
    public Sprite? Sprite { get; set; }

    /// <summary>Mirrors the sprite left to right.</summary>
    public bool FlipX { get; set; }

    /// <summary>Mirrors the sprite top to bottom.</summary>
    public bool FlipY { get; set; }

    /// <summary>Added to the texture coordinates (in texture widths and heights).</summary>
    public Vector2 TextureOffset { get; set; }

    /// <summary>Multiplies the texture coordinates.</summary>
    public Vector2 TextureScale { get; set; } = Vector2.One;

    internal override void Emit(DrawList list, Camera camera)
    {
        if (Sprite is { IsAlive: true } sprite)
        {
            var repeat = TextureOffset != Vector2.Zero || TextureScale != Vector2.One;
            EmitSprite(list, camera, sprite, TextureOffset, TextureScale, FlipX, FlipY, repeat);
        }
    }
}
