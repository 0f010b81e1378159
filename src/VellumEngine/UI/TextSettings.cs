using System.Numerics;

namespace VellumEngine;

/// <summary>Everything that shapes a text's layout besides the text itself.</summary>
public struct TextSettings
{
    /// <summary>The font; required.</summary>
    public Font Font;

    /// <summary>Size in interface units (the pixel height of a line's em at scale 1).</summary>
    public int FontSize;

    /// <summary>Multiplier of the distance between lines.</summary>
    public float LineSpacing;

    /// <summary>Placement of the lines in the rectangle.</summary>
    public TextAnchor Alignment;

    /// <summary>Right-edge behaviour.</summary>
    public HorizontalWrap HorizontalOverflow;

    /// <summary>Bottom-edge behaviour.</summary>
    public VerticalOverflow VerticalOverflow;

    /// <summary>Whether colour, bold, italic and size tags are read.</summary>
    public bool RichText;

    /// <summary>Colour of text outside colour tags.</summary>
    public Vector4 Color;

    /// <summary>Style of text outside style tags.</summary>
    public FontStyle FontStyle;

    /// <summary>Screen pixels per interface unit; glyphs are rasterised at this scale to stay sharp.</summary>
    public float ScaleFactor;

    /// <summary>Size of the rectangle the text is laid out in.</summary>
    public Vector2 Extents;

    /// <summary>The rectangle's pivot: output positions are relative to it.</summary>
    public Vector2 Pivot;

    /// <summary>Settings with the usual defaults for a font, size and rectangle.</summary>
    public static TextSettings For(Font font, int fontSize, Vector2 extents) => new()
    {
        Font = font,
        FontSize = fontSize,
        LineSpacing = 1,
        Alignment = TextAnchor.UpperLeft,
        HorizontalOverflow = HorizontalWrap.Wrap,
        VerticalOverflow = VerticalOverflow.Overflow,
        RichText = true,
        Color = Vector4.One,
        ScaleFactor = 1,
        Extents = extents,
        Pivot = new Vector2(0.5f, 0.5f),
    };
}
