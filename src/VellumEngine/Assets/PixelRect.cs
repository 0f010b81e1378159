namespace VellumEngine;

/// <summary>A rectangle of whole pixels in a texture; X, Y is its top-left corner, rows grow downwards.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    /// <summary>Whether the rectangle lies wholly inside a texture of the given size and is not empty.</summary>
    public bool FitsIn(int textureWidth, int textureHeight) =>
        Width > 0 && Height > 0 && X >= 0 && Y >= 0 && X + Width <= textureWidth && Y + Height <= textureHeight;

    /// <inheritdoc />
    public override string ToString() => $"({X}, {Y}, {Width}x{Height})";
}
