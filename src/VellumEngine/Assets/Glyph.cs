namespace VellumEngine;

/// <summary>
/// One rasterised character: its advance, the offset of its bitmap from the pen position on the baseline
/// (y downwards, so the top of most glyphs has a negative OffsetY) and where the bitmap sits in the font's atlas.
/// White space has an empty AtlasRect.
/// </summary>
public readonly record struct Glyph(int Codepoint, int PixelSize, float Advance, int OffsetX, int OffsetY, PixelRect AtlasRect)
{
    /// <summary>Whether the glyph has pixels to draw.</summary>
    public bool IsVisible => AtlasRect.Width > 0 && AtlasRect.Height > 0;
}
