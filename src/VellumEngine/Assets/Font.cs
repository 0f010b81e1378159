using StbTrueTypeSharp;
using static StbTrueTypeSharp.StbTrueType;

namespace VellumEngine;

/// <summary>
/// A TrueType/OpenType font. Glyphs are rasterised on first use into the font's own atlas texture, so any
/// character the font covers (CJK included) can be drawn without a fixed character list; metrics need no window.
/// </summary>
public sealed class Font : Asset
{
    private const int InitialAtlasSize = 256;
    private const int MaxAtlasSize = 4096;

    private readonly Dictionary<long, Glyph> _glyphs = [];
    private stbtt_fontinfo? _info;
    private byte[] _data;
    private GlyphAtlas? _atlas;

    private Font(string name, byte[] data, stbtt_fontinfo info) : base(name)
    {
        _data = data;
        _info = info;
    }

    /// <summary>
    /// Opens a font file, or the first face of a font collection; throws when the bytes are not a TrueType or
    /// OpenType font or collection.
    /// </summary>
    public static Font Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        stbtt_fontinfo? info = null;
        try
        {
            var offset = FirstFaceOffset(data);
            if (offset >= 0)
                info = CreateFont(data, offset);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            info = null;
        }
        if (info is null)
            throw new InvalidDataException($"Font [{name}]: not a TrueType or OpenType font");
        return new Font(name, data, info);
    }

    /// <summary>The font file's bytes.</summary>
    public byte[] Data
    {
        get
        {
            ThrowIfDestroyed();
            return _data;
        }
    }

    /// <summary>The atlas texture holding every glyph rasterised so far; it grows as glyphs are added.</summary>
    public Texture Atlas => EnsureAtlas().Texture;

    /// <summary>Grows each time the atlas is cleared because it was full; glyphs from before are then invalid.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>
    /// Fonts asked, in order, for characters this font lacks; their glyphs are drawn into this font's atlas, so
    /// text in one font can mix scripts (Latin from one file, CJK from another).
    /// </summary>
    public List<Font> Fallbacks { get; } = [];

    /// <summary>Number of glyphs held in the atlas.</summary>
    public int GlyphCount => _glyphs.Count;

    /// <summary>Whether the font has a glyph for the character.</summary>
    public bool HasCharacter(int codepoint) => stbtt_FindGlyphIndex(Info, codepoint) != 0;

    /// <summary>The font whose glyph draws the character: this one, else the first fallback that has it, else this one.</summary>
    internal Font FaceOf(int codepoint) => Pick(codepoint).Font;

    /// <summary>Whether this font or one of its fallbacks has a glyph for the character.</summary>
    public bool CanShow(int codepoint) => Pick(codepoint).Index != 0;

    /// <summary>Ascent, descent and line gap in pixels at the given pixel height.</summary>
    public unsafe FontMetrics GetMetrics(float pixelSize)
    {
        int ascent, descent, lineGap;
        stbtt_GetFontVMetrics(Info, &ascent, &descent, &lineGap);
        var scale = stbtt_ScaleForPixelHeight(Info, pixelSize);
        return new FontMetrics(ascent * scale, descent * scale, lineGap * scale);
    }

    /// <summary>The horizontal advance of a character in pixels, without rasterising it.</summary>
    public unsafe float GetAdvance(int codepoint, float pixelSize)
    {
        var (font, index) = Pick(codepoint);
        int advance, bearing;
        stbtt_GetGlyphHMetrics(font.Info, index, &advance, &bearing);
        return advance * stbtt_ScaleForPixelHeight(font.Info, pixelSize);
    }

    /// <summary>Extra advance between two characters in pixels (usually negative or zero).</summary>
    public float GetKerning(int left, int right, float pixelSize)
    {
        var (font, leftIndex) = Pick(left);
        var (other, rightIndex) = Pick(right);
        if (font != other)
            return 0;
        var kern = stbtt_GetGlyphKernAdvance(font.Info, leftIndex, rightIndex);
        return kern * stbtt_ScaleForPixelHeight(font.Info, pixelSize);
    }

    /// <summary>The glyph of a character at a pixel size, rasterised into the atlas on first use.</summary>
    public Glyph GetGlyph(int codepoint, int pixelSize)
    {
        if (pixelSize <= 0 || pixelSize > 1024)
            throw new ArgumentOutOfRangeException(nameof(pixelSize), $"Font [{Name}]: pixel size {pixelSize} is outside 1..1024");
        var key = ((long)pixelSize << 32) | (uint)codepoint;
        if (_glyphs.TryGetValue(key, out var glyph))
            return glyph;
        glyph = Rasterise(codepoint, pixelSize);
        _glyphs[key] = glyph;
        return glyph;
    }

    /// <summary>Texture coordinates (0..1, v downwards) of a glyph's rectangle in the current atlas.</summary>
    public (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max) GetUv(in Glyph glyph)
    {
        var atlas = Atlas;
        var r = glyph.AtlasRect;
        return (new((float)r.X / atlas.Width, (float)r.Y / atlas.Height),
            new((float)(r.X + r.Width) / atlas.Width, (float)(r.Y + r.Height) / atlas.Height));
    }

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _info?.Dispose();
        _info = null;
        if (_atlas is not null)
            DestroyImmediate(_atlas.Texture);
        _glyphs.Clear();
        _data = [];
    }

    private stbtt_fontinfo Info
    {
        get
        {
            ThrowIfDestroyed();
            return _info!;
        }
    }

    private GlyphAtlas EnsureAtlas()
    {
        ThrowIfDestroyed();
        return _atlas ??= new GlyphAtlas(Name, InitialAtlasSize, MaxAtlasSize);
    }

    /// <summary>The font that draws a character (this one, else the first fallback that has it) and its glyph index.</summary>
    private (Font Font, int Index) Pick(int codepoint)
    {
        var index = stbtt_FindGlyphIndex(Info, codepoint);
        if (index != 0)
            return (this, index);
        foreach (var fallback in Fallbacks)
        {
            if (fallback.IsAlive && fallback != this && stbtt_FindGlyphIndex(fallback.Info, codepoint) is var found and not 0)
                return (fallback, found);
        }
        return (this, 0);
    }

    /// <summary>Where the first face's table directory starts: 0 for a plain font, from the header for a collection; −1 when out of range.</summary>
    private static unsafe int FirstFaceOffset(byte[] data)
    {
        const int TableDirectorySize = 12;
        if (data.Length < TableDirectorySize + 4)
            return -1;
        int offset;
        fixed (byte* bytes = data)
            offset = stbtt_GetFontOffsetForIndex(bytes, 0);
        return offset >= 0 && offset <= data.Length - TableDirectorySize ? offset : -1;
    }

    private unsafe Glyph Rasterise(int codepoint, int pixelSize)
    {
        var (font, index) = Pick(codepoint);
        var info = font.Info;
        var scale = stbtt_ScaleForPixelHeight(info, pixelSize);
        int advance, bearing, x0, y0, x1, y1;
        stbtt_GetGlyphHMetrics(info, index, &advance, &bearing);
        stbtt_GetGlyphBitmapBox(info, index, scale, scale, &x0, &y0, &x1, &y1);
        int width = x1 - x0, height = y1 - y0;
        if (width <= 0 || height <= 0)
            return new Glyph(codepoint, pixelSize, advance * scale, x0, y0, default);

        var atlas = EnsureAtlas();
        var spot = atlas.Allocate(width, height);
        if (spot is null)
        {
            // Full at its largest size: start again empty; callers see the new generation and re-request glyphs.
            atlas.Clear();
            _glyphs.Clear();
            AtlasGeneration++;
            spot = atlas.Allocate(width, height)
                ?? throw new InvalidOperationException($"Font [{Name}]: glyph of {width}x{height} does not fit the atlas");
        }
        var coverage = new byte[width * height];
        fixed (byte* output = coverage)
            stbtt_MakeGlyphBitmap(info, output, width, height, width, scale, scale, index);
        atlas.Write(spot.Value, coverage);
        return new Glyph(codepoint, pixelSize, advance * scale, x0, y0, spot.Value);
    }
}
