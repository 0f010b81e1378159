using System.Numerics;

namespace VellumEngine;

/// <summary>Draws a text with the font's glyph atlas, laid out by its <see cref="TextGenerator"/>.</summary>
public class Text : Graphic
{
    // Measuring never keeps its result, so one generator serves every text (all on the main thread).
    private float _builtScale = 1;

    // Preferred sizes are kept until a setting, the width or the canvas scale changes (layout asks every frame).
    private int _changes;
    private float _preferredWidth;
    private float _preferredHeight;
    private (int, float, float) _measuredWidthFor = (-1, 0, 0);
    private (int, float, float) _measuredHeightFor = (-1, 0, 0);
    private readonly TextGenerator _generator = new();
    private string _text = string.Empty;
    private Font? _font;
    private int _fontSize = 14;
    private float _lineSpacing = 1;
    private TextAnchor _alignment;
    private HorizontalWrap _horizontalOverflow;
    private VerticalOverflow _verticalOverflow;
    private bool _richText = true;
    private FontStyle _fontStyle;

    /// <summary>The text shown.</summary>
    public string Value
    {
        get => _text;
        set => Change(ref _text, value ?? string.Empty);
    }

    /// <summary>The font; the built-in font when none is set.</summary>
    public Font Font
    {
        get => _font is not null && _font.IsAlive ? _font : BuiltinFont;
        set => Change(ref _font, value);
    }

    /// <summary>Size in interface units.</summary>
    public int FontSize
    {
        get => _fontSize;
        set => Change(ref _fontSize, Math.Clamp(value, 1, 512));
    }

    /// <summary>Multiplier of the distance between lines.</summary>
    public float LineSpacing
    {
        get => _lineSpacing;
        set => Change(ref _lineSpacing, value);
    }

    /// <summary>Placement of the lines in the rectangle.</summary>
    public TextAnchor Alignment
    {
        get => _alignment;
        set => Change(ref _alignment, value);
    }

    /// <summary>Right-edge behaviour.</summary>
    public HorizontalWrap HorizontalOverflow
    {
        get => _horizontalOverflow;
        set => Change(ref _horizontalOverflow, value);
    }

    /// <summary>Bottom-edge behaviour.</summary>
    public VerticalOverflow VerticalOverflow
    {
        get => _verticalOverflow;
        set => Change(ref _verticalOverflow, value);
    }

    /// <summary>Whether rich-text tags are read.</summary>
    public bool SupportRichText
    {
        get => _richText;
        set => Change(ref _richText, value);
    }

    /// <summary>Weight and slant outside style tags.</summary>
    public FontStyle FontStyle
    {
        get => _fontStyle;
        set => Change(ref _fontStyle, value);
    }

    /// <summary>Generator output is already in local units, so one unit per pixel-unit: the factor is 1.</summary>
    public float PixelsPerUnit => 1;

    /// <summary>The generator holding the last layout of this text.</summary>
    public TextGenerator Generator => _generator;

    /// <summary>The width the text needs without wrapping.</summary>
    public float PreferredWidth
    {
        get
        {
            var size = Rect.Size;
            if (_measuredWidthFor != (_changes, size.X, Canvas?.ScaleFactor ?? 1))
            {
                _preferredWidth = EngineInstance.Current.UI.Measure.GetPreferredWidth(LaidOutText, GenerationSettings(size));
                _measuredWidthFor = (_changes, size.X, Canvas?.ScaleFactor ?? 1);
            }

            return _preferredWidth;
        }
    }

    /// <summary>The height the text needs when wrapped at the current width.</summary>
    public float PreferredHeight
    {
        get
        {
            var size = Rect.Size;
            if (_measuredHeightFor != (_changes, size.X, Canvas?.ScaleFactor ?? 1))
            {
                _preferredHeight = EngineInstance.Current.UI.Measure.GetPreferredHeight(LaidOutText, GenerationSettings(size));
                _measuredHeightFor = (_changes, size.X, Canvas?.ScaleFactor ?? 1);
            }

            return _preferredHeight;
        }
    }

    /// <inheritdoc />
    public override Texture? MainTexture => Font.Atlas;

    /// <summary>The text as laid out, which preferred sizes measure; subclasses that rewrite it (links, emoji) give the rewrite. It may change only when <see cref="Value"/> does.</summary>
    protected virtual string LaidOutText => _text;

    /// <summary>The built-in font, loaded once per engine.</summary>
    public static Font BuiltinFont
    {
        get
        {
            var ui = EngineInstance.Current.UI;
            return ui.BuiltinFont is { IsAlive: true } font
                ? font
                : ui.BuiltinFont = BuiltinResources.Load<Font>(BuiltinResources.DefaultFont)
                    ?? throw new InvalidOperationException("Font: the built-in font is not available");
        }
    }

    /// <summary>The layout settings of this text for a rectangle of the given size.</summary>
    public TextSettings GenerationSettings(Vector2 extents) => new()
    {
        Font = Font,
        FontSize = _fontSize,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontalOverflow,
        VerticalOverflow = _verticalOverflow,
        RichText = _richText,
        Color = Color,
        FontStyle = _fontStyle,
        ScaleFactor = Canvas?.ScaleFactor ?? 1,
        Extents = extents,
        Pivot = Rect.Pivot,
    };

    /// <inheritdoc />
    protected override void OnPopulateMesh(MeshBuilder mesh) => PopulateText(mesh, _text);

    /// <summary>Lays out <paramref name="shown"/> with this text's settings and adds its glyph quads to the mesh; subclasses that display a rewritten text build from it.</summary>
    protected void PopulateText(MeshBuilder mesh, string shown)
    {
        var vertices = LayOut(shown).Vertices;
        if (vertices.Count == 0)
        {
            return;
        }

        // The whole text moves by the rounding of its first vertex, so glyphs land on whole pixels.
        var first = new Vector2(vertices[0].Position.X, vertices[0].Position.Y);
        var offset = new Vector3(PixelAdjustPoint(first) - first, 0);
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 3 < vertices.Count; i += 4)
        {
            for (var k = 0; k < 4; k++)
            {
                quad[k] = vertices[i + k];
                quad[k].Position += offset;
            }

            mesh.AddQuad(quad);
        }
    }

    /// <summary>Lays out <paramref name="shown"/> in this text's generator for the rectangle's size, without adding geometry.</summary>
    protected TextGenerator LayOut(string shown)
    {
        var font = Font;
        var generation = font.AtlasGeneration;
        var size = font.Atlas.Width;
        _generator.Populate(shown, GenerationSettings(Rect.Size));
        if (font.AtlasGeneration != generation || font.Atlas.Width != size)
        {
            UISystem.AtlasChanges++;
        }

        return _generator;
    }

    /// <inheritdoc />
    protected override bool NeedsRebuild()
    {
        var font = Font;
        var atlas = font.Atlas;
        var scale = Canvas?.ScaleFactor ?? 1;
        var stale = _generator.AtlasGeneration != font.AtlasGeneration || _generator.AtlasSize.X != atlas.Width
            || _builtScale != scale;
        _builtScale = scale;
        return stale;
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            _changes++;
            SetVerticesDirty();
        }
    }
}
