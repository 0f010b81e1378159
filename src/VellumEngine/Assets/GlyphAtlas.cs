namespace VellumEngine;

/// <summary>
/// Packs glyph bitmaps into one texture in shelves (rows of glyphs of similar height), doubling the texture
/// when it is full up to a maximum size. Pixels are white with the glyph's coverage as alpha.
/// </summary>
internal sealed class GlyphAtlas
{
    private const int Padding = 1;
    private readonly int _maxSize;
    private readonly List<(int Y, int Height, int X)> _shelves = [];
    private int _nextShelfY;

    public GlyphAtlas(string fontName, int initialSize, int maxSize)
    {
        _maxSize = maxSize;
        Texture = new Texture(fontName + " glyphs", initialSize, initialSize);
    }

    public Texture Texture { get; }

    /// <summary>Finds room for a bitmap of the given size; null when even the largest atlas is full.</summary>
    public PixelRect? Allocate(int width, int height)
    {
        while (true)
        {
            var found = TryPlace(width + Padding, height + Padding);
            if (found is { } spot)
                return new PixelRect(spot.X, spot.Y, width, height);
            if (Texture.Width >= _maxSize)
                return null;
            Texture.Resize(Texture.Width * 2, Texture.Height * 2);
            // Every placed glyph's coordinates change with the size: texts drawn from the atlas are placed again.
            EngineInstance.NoteDrawnChange();
        }
    }

    /// <summary>Writes coverage values (one byte per pixel) into an allocated rectangle.</summary>
    public void Write(PixelRect rect, ReadOnlySpan<byte> coverage)
    {
        var pixels = Texture.PixelData;
        for (var row = 0; row < rect.Height; row++)
        {
            var target = ((rect.Y + row) * Texture.Width + rect.X) * 4;
            for (var column = 0; column < rect.Width; column++)
            {
                var i = target + column * 4;
                pixels[i] = pixels[i + 1] = pixels[i + 2] = 255;
                pixels[i + 3] = coverage[row * rect.Width + column];
            }
        }
        Texture.Apply();
    }

    /// <summary>Forgets every glyph and clears the pixels.</summary>
    public void Clear()
    {
        EngineInstance.NoteDrawnChange();
        _shelves.Clear();
        _nextShelfY = 0;
        Texture.PixelData.Clear();
        Texture.Apply();
    }

    private (int X, int Y)? TryPlace(int width, int height)
    {
        if (width > Texture.Width)
            return null;
        for (var i = 0; i < _shelves.Count; i++)
        {
            var shelf = _shelves[i];
            // A shelf takes glyphs up to its height, but not much smaller ones, so little space is wasted.
            if (height <= shelf.Height && height * 4 >= shelf.Height * 3 && shelf.X + width <= Texture.Width)
            {
                _shelves[i] = shelf with { X = shelf.X + width };
                return (shelf.X, shelf.Y);
            }
        }
        if (_nextShelfY + height > Texture.Height)
            return null;
        _shelves.Add((_nextShelfY, height, width));
        var y = _nextShelfY;
        _nextShelfY += height;
        return (0, y);
    }
}
