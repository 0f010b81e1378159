namespace VellumEngine;

/// <summary>Nine-slice borders of a sprite in pixels; the border areas keep their size when the sprite is stretched.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    /// <summary>No borders: the sprite stretches as a whole.</summary>
    public static readonly SpriteBorder None = default;

    /// <summary>Whether any border is set, so the sprite can be drawn sliced.</summary>
    public bool IsSliced => Left > 0 || Bottom > 0 || Right > 0 || Top > 0;
}
