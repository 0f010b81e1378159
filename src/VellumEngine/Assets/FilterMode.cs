namespace VellumEngine;

/// <summary>How a texture's texels are sampled between their centres.</summary>
public enum FilterMode
{
    /// <summary>Blends the four nearest texels: smooth where the texture is drawn scaled.</summary>
    Bilinear,

    /// <summary>Takes the nearest texel: sharp and cheaper, right where the texture is drawn at its own size.</summary>
    Point,
}
