using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Lays text out in a rectangle: rich-text tags, line breaks at spaces and around CJK characters, alignment,
/// truncation. It emits one quad of four vertices (top-left, top-right, bottom-right, bottom-left) for every
/// character that is neither white space nor part of a tag, in text order, so vertex 4·k belongs to the k-th
/// such character. Positions are in the rectangle's local space, relative to its pivot. Buffers are reused.
/// </summary>
public sealed class TextGenerator
{
    private const float ItalicSlant = 0.2f;
    private readonly List<Item> _items = new();
    private readonly List<Line> _lines = new();
    private readonly List<UIVertex> _vertices = new();
    private readonly List<int> _sources = new();
    private readonly List<Rgba32> _colorStack = new();
    private readonly List<int> _sizeStack = new();

    /// <summary>The vertices of the last layout, four per visible character.</summary>
    public IReadOnlyList<UIVertex> Vertices => _vertices;

    /// <summary>Number of visible characters laid out (vertices / 4).</summary>
    public int CharacterCount => _vertices.Count / 4;

    /// <summary>For each laid-out character (quad), the index in the text of its first code unit.</summary>
    public IReadOnlyList<int> CharacterSources => _sources;

    /// <summary>Number of lines of the last layout, including lines dropped by truncation.</summary>
    public int LineCount => _lines.Count;

    /// <summary>Number of lines that were kept inside the rectangle.</summary>
    public int VisibleLineCount { get; private set; }

    /// <summary>Width of the widest line of the last layout.</summary>
    public float Width { get; private set; }

    /// <summary>Height of all lines of the last layout.</summary>
    public float Height { get; private set; }

    /// <summary>The font atlas generation the vertices' texture coordinates belong to.</summary>
    public int AtlasGeneration { get; private set; }

    /// <summary>The font atlas size the texture coordinates were computed for.</summary>
    public Vector2 AtlasSize { get; private set; }

    /// <summary>Lays the text out; the vertices replace those of the last call.</summary>
    public void Populate(string text, in TextSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings.Font);
        Layout(text ?? string.Empty, settings, settings.HorizontalOverflow == HorizontalWrap.Wrap);
        Emit(settings);
    }

    /// <summary>The width the text needs on one line per paragraph (no wrapping).</summary>
    public float GetPreferredWidth(string text, in TextSettings settings)
    {
        Layout(text ?? string.Empty, settings, wrap: false);
        return Width;
    }

    /// <summary>The height the text needs when wrapped at the settings' width.</summary>
    public float GetPreferredHeight(string text, in TextSettings settings)
    {
        Layout(text ?? string.Empty, settings, settings.HorizontalOverflow == HorizontalWrap.Wrap);
        return Height;
    }

    private void Layout(string text, in TextSettings s, bool wrap)
    {
        Parse(text, s);
        BreakLines(s, wrap);
    }

    private void Parse(string text, in TextSettings s)
    {
        _items.Clear();
        _colorStack.Clear();
        _sizeStack.Clear();
        var scale = Scale(s);
        var color = Graphic.ToRgba(s.Color);
        var size = Math.Max(1, s.FontSize);
        var bold = (s.FontStyle & FontStyle.Bold) != 0 ? 1 : 0;
        var italic = (s.FontStyle & FontStyle.Italic) != 0 ? 1 : 0;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (s.RichText && c == '<')
            {
                var tag = RichTextTags.Read(text, i, out var length, out var tagColor, out var tagSize);
                if (tag != RichTextTags.Kind.None)
                {
                    switch (tag)
                    {
                        case RichTextTags.Kind.Bold: bold++; break;
                        case RichTextTags.Kind.BoldEnd: bold = Math.Max(0, bold - 1); break;
                        case RichTextTags.Kind.Italic: italic++; break;
                        case RichTextTags.Kind.ItalicEnd: italic = Math.Max(0, italic - 1); break;
                        case RichTextTags.Kind.Color:
                            _colorStack.Add(color);
                            color = tagColor with { A = (byte)(tagColor.A * s.Color.W) };
                            break;
                        case RichTextTags.Kind.ColorEnd when _colorStack.Count > 0:
                            color = _colorStack[^1];
                            _colorStack.RemoveAt(_colorStack.Count - 1);
                            break;
                        case RichTextTags.Kind.Size:
                            _sizeStack.Add(size);
                            size = tagSize;
                            break;
                        case RichTextTags.Kind.SizeEnd when _sizeStack.Count > 0:
                            size = _sizeStack[^1];
                            _sizeStack.RemoveAt(_sizeStack.Count - 1);
                            break;
                    }

                    i += length - 1;
                    continue;
                }
            }

            int codepoint = c;
            var units = 1;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                units = 2;
            }

            var pixelSize = Math.Clamp((int)MathF.Round(size * scale), 1, 1024);
            var space = char.IsWhiteSpace(c);
            var advance = c == '\n' ? 0 : s.Font.GetGlyph(codepoint, pixelSize).Advance / scale;
            var boldExtra = bold > 0 && !space ? MathF.Max(1, size * 0.05f) : 0;
            _items.Add(new Item(codepoint, pixelSize, size, color, bold > 0, italic > 0, space, advance + boldExtra, boldExtra, i));
            i += units - 1;
        }
    }

    private void BreakLines(in TextSettings s, bool wrap)
    {
        _lines.Clear();
        var limit = wrap ? s.Extents.X : float.PositiveInfinity;
        var start = 0;
        var width = 0f;
        var lastBreak = -1;
        for (var i = 0; i < _items.Count; i++)
        {
            var item = _items[i];
            if (item.Codepoint == '\n')
            {
                AddLine(start, i, s);
                start = i + 1;
                width = 0;
                lastBreak = -1;
                continue;
            }

            if (!item.Space && width + item.Advance > limit + 0.001f && i > start)
            {
                // Break at the last opportunity on this line, or before this character when there is none (before the
                // one ahead of it when this one may not begin a line, such as "。" or "、").
                var end = lastBreak > start ? lastBreak : (i - 1 > start && !CanBreakBefore(i) ? i - 1 : i);
                var next = end;
                while (next < _items.Count && _items[next].Space && _items[next].Codepoint != '\n')
                {
                    next++;
                }

                AddLine(start, end, s);
                start = next;
                lastBreak = -1;
                width = 0;
                for (var k = start; k < i; k++)
                {
                    width += _items[k].Advance;
                }

                if (next > i)
                {
                    i = next - 1;
                    continue;
                }
            }

            width += item.Advance;
            if (item.Space)
            {
                lastBreak = i;
            }
            else if ((IsCjk(item.Codepoint) || (i + 1 < _items.Count && IsCjk(_items[i + 1].Codepoint))) && CanBreakBefore(i + 1))
            {
                lastBreak = i + 1;
            }
        }

        AddLine(start, _items.Count, s);
        Width = 0;
        Height = 0;
        for (var i = 0; i < _lines.Count; i++)
        {
            Width = MathF.Max(Width, _lines[i].Width);
            Height += i + 1 < _lines.Count ? _lines[i].Height * s.LineSpacing : _lines[i].Height;
        }
    }

    private void AddLine(int start, int end, in TextSettings s)
    {
        var width = 0f;
        var size = 0;
        var visibleEnd = end;
        while (visibleEnd > start && _items[visibleEnd - 1].Space)
        {
            visibleEnd--;
        }

        for (var i = start; i < end; i++)
        {
            size = Math.Max(size, _items[i].Size);
            if (i < visibleEnd)
            {
                width += _items[i].Advance;
            }
        }

        if (size == 0)
        {
            size = Math.Max(1, s.FontSize);
        }

        var scale = Scale(s);
        var metrics = s.Font.GetMetrics(Math.Clamp((int)MathF.Round(size * scale), 1, 1024));
        _lines.Add(new Line(start, end, width, metrics.Ascent / scale, metrics.LineHeight / scale));
    }

    private void Emit(in TextSettings s)
    {
        _vertices.Clear();
        _sources.Clear();
        var font = s.Font;
        var scale = Scale(s);
        var extents = s.Extents;
        var left = -s.Pivot.X * extents.X;
        var top = (1 - s.Pivot.Y) * extents.Y;
        var bottom = top - extents.Y;
        var column = (int)s.Alignment % 3;
        var row = (int)s.Alignment / 3;
        var y = top - ((extents.Y - Height) * row * 0.5f);
        VisibleLineCount = 0;
        for (var l = 0; l < _lines.Count; l++)
        {
            var line = _lines[l];
            var lineBottom = y - line.Height;
            if (s.VerticalOverflow == VerticalOverflow.Truncate && lineBottom < bottom - 0.5f)
            {
                break;
            }

            VisibleLineCount++;
            var baseline = y - line.Ascent;
            var x = left + ((extents.X - line.Width) * column * 0.5f);
            for (var i = line.Start; i < line.End; i++)
            {
                var item = _items[i];
                if (!item.Space)
                {
                    AddQuad(font, item, x, baseline, scale);
                    _sources.Add(item.Source);
                }

                x += item.Advance;
            }

            y -= line.Height * s.LineSpacing;
        }

        var atlas = font.Atlas;
        AtlasGeneration = font.AtlasGeneration;
        AtlasSize = new Vector2(atlas.Width, atlas.Height);
    }

    private void AddQuad(Font font, in Item item, float x, float baseline, float scale)
    {
        var glyph = font.GetGlyph(item.Codepoint, item.PixelSize);
        var (uvMin, uvMax) = glyph.IsVisible ? font.GetUv(glyph) : (Vector2.Zero, Vector2.Zero);
        var x0 = x + (glyph.OffsetX / scale);
        var x1 = x0 + (glyph.AtlasRect.Width / scale) + item.BoldExtra;
        var y0 = baseline - (glyph.OffsetY / scale);
        var y1 = y0 - (glyph.AtlasRect.Height / scale);
        var slant = item.Italic ? (y0 - y1) * ItalicSlant : 0;
        _vertices.Add(new UIVertex(new Vector3(x0 + slant, y0, 0), item.Color, uvMin));
        _vertices.Add(new UIVertex(new Vector3(x1 + slant, y0, 0), item.Color, new Vector2(uvMax.X, uvMin.Y)));
        _vertices.Add(new UIVertex(new Vector3(x1, y1, 0), item.Color, uvMax));
        _vertices.Add(new UIVertex(new Vector3(x0, y1, 0), item.Color, new Vector2(uvMin.X, uvMax.Y)));
    }

    private static float Scale(in TextSettings s) => s.ScaleFactor > 0 ? s.ScaleFactor : 1;

    // Closing punctuation never begins a line and opening punctuation never ends one, as Chinese and Japanese
    // typesetting require.
    private const string NoLineStart = "。，、；：？！）》」』】〕〉”’．，！？；：）］｝…—～";
    private const string NoLineEnd = "（《「『【〔〈“‘（［｛";

    private bool CanBreakBefore(int index) =>
        index >= _items.Count
        || (NoLineStart.IndexOf((char)_items[index].Codepoint) < 0 && NoLineEnd.IndexOf((char)_items[index - 1].Codepoint) < 0);

    /// <summary>Ideographs, kana and Hangul: lines may break before or after any of them.</summary>
    private static bool IsCjk(int c) =>
        (c >= 0x2E80 && c <= 0x9FFF) || (c >= 0xAC00 && c <= 0xD7AF) || (c >= 0xF900 && c <= 0xFAFF) ||
        (c >= 0xFF00 && c <= 0xFFEF) || (c >= 0x20000 && c <= 0x2FFFF);

    private readonly record struct Item(int Codepoint, int PixelSize, int Size, Rgba32 Color, bool Bold, bool Italic, bool Space, float Advance, float BoldExtra, int Source);

    private readonly record struct Line(int Start, int End, float Width, float Ascent, float Height);
}
