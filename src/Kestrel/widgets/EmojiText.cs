using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using VellumEngine;

/// <summary>
/// A text whose emoji tags ("[smile]": letters and digits in square brackets) show as square icons from the emoji
/// atlas. Each tag is laid out as "%%" and the first "%" is redrawn as the icon, whose atlas square the "emoji" table
/// gives; the material "UI/Emoji" draws glyphs from the font and icons from the atlas.
/// </summary>
public partial class EmojiText : Text
{
    /// <summary>The icon's side as a share of the width of the two placeholder characters.</summary>
    public const float ICON_SCALE_OF_DOUBLE_SYMBOLE = 0.7f;

    /// <summary>What every tag is laid out as.</summary>
    public const string Placeholder = "%%";

    // The table is a built-in resource read once per process, on the first geometry build, and never changes.
    private static readonly Lazy<Dictionary<string, EmojiInfo>> s_table = new(LoadTable);
    private static readonly Regex s_tagRegex = TagRegex();

#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly UIVertex[] m_TempVerts = new UIVertex[4];
#pragma warning restore IDE1006
    private readonly Dictionary<int, EmojiInfo> _emojiAt = new();
    private readonly TextGenerator _layout = new();
    private string _emojiText = string.Empty;
    private string? _emojiTextOf;
    private Material? _material;

    /// <summary>The emoji table by tag text.</summary>
    public static IReadOnlyDictionary<string, EmojiInfo> m_EmojiIndexDict => s_table.Value;

    /// <summary>The width of the text as laid out, each tag as "%%".</summary>
    public float preferredWidth => _layout.GetPreferredWidth(LaidOutText, GenerationSettings(Rect.Size));

    /// <summary>The height of the text as laid out at the current width, each tag as "%%".</summary>
    public float preferredHeight => _layout.GetPreferredHeight(LaidOutText, GenerationSettings(Rect.Size));

    /// <summary>The text with every tag replaced by "%%", as laid out.</summary>
    public static string EmojiTextOf(string text) => s_tagRegex.Replace(text, Placeholder);

    /// <inheritdoc />
    protected override string LaidOutText
    {
        get
        {
            if (!ReferenceEquals(_emojiTextOf, Value))
            {
                _emojiText = EmojiTextOf(Value);
                _emojiTextOf = Value;
            }

            return _emojiText;
        }
    }

    /// <inheritdoc />
    protected override Material DefaultMaterial
    {
        get
        {
            if (_material is null || !_material.IsAlive)
            {
                _material = UIMaterials.Create(UIMaterials.EmojiShader);
                _material.SetTexture(UIMaterials.EmojiTexture, BuiltinResources.Load<Texture>(BuiltinResources.EmojiAtlas));
            }

            return _material;
        }
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var font = Font;
        if (font is null)
        {
            return;
        }

        var table = s_table.Value;
        FindEmoji(Value, table);
        var generator = LayOut(LaidOutText);
        var vertices = generator.Vertices;
        if (vertices.Count == 0)
        {
            return;
        }

        // Units per pixel is 1 here; the whole text moves by the rounding of its first vertex, as the base text
        // does. Icons are placed on the rounded glyphs too, so they never disappear at fractional positions.
        var first = new Vector2(vertices[0].Position.X, vertices[0].Position.Y);
        var offset = new Vector3(PixelAdjustPoint(first) - first, 0);
        var sources = generator.CharacterSources;
        Span<UIVertex> quad = stackalloc UIVertex[4];
        for (var i = 0; i + 3 < vertices.Count; i += 4)
        {
            if (_emojiAt.TryGetValue(sources[i / 4], out var info))
            {
                AddIcon(mesh, vertices, i, offset, info);
                i += 4;
                continue;
            }

            for (var k = 0; k < 4; k++)
            {
                quad[k] = vertices[i + k];
                quad[k].Position += offset;
            }

            mesh.AddQuad(quad);
        }
    }

    // The icon is an s × s square, s = 2w × 0.7, beginning 0.3·s right of the "%" and centred on it vertically;
    // it keeps the glyph's first texture coordinates and samples the atlas through the second.
    private void AddIcon(MeshBuilder mesh, IReadOnlyList<UIVertex> vertices, int i, Vector3 offset, EmojiInfo info)
    {
        var topLeft = vertices[i];
        var topRight = vertices[i + 1];
        var bottomRight = vertices[i + 2];
        var w = topRight.Position.X - topLeft.Position.X;
        var h = topRight.Position.Y - bottomRight.Position.Y;
        var s = 2 * w * ICON_SCALE_OF_DOUBLE_SYMBOLE;
        var d = (s - h) / 2;
        var m = info.size / 64;
        m_TempVerts[0] = vertices[i + 3];
        m_TempVerts[1] = vertices[i + 2];
        m_TempVerts[2] = vertices[i + 1];
        m_TempVerts[3] = vertices[i];
        Move(0, new Vector2(0.3f * s, -d), new Vector2(info.x + m, info.y + m));
        Move(1, new Vector2((1.3f * s) - w, -d), new Vector2(info.x + info.size - m, info.y + m));
        Move(2, new Vector2((1.3f * s) - w, d), new Vector2(info.x + info.size - m, info.y + info.size - m));
        Move(3, new Vector2(0.3f * s, d), new Vector2(info.x + m, info.y + info.size - m));
        mesh.AddQuad(m_TempVerts);

        void Move(int k, Vector2 by, Vector2 atlas)
        {
            m_TempVerts[k].Position += new Vector3(by, 0) + offset;
            // The table counts v from the bottom of the atlas; the engine's texture coordinates count from the top.
            m_TempVerts[k].Uv1 = new Vector2(atlas.X, 1 - atlas.Y);
        }
    }

    // Positions are counted in the laid-out text: every tag before a known one shrinks to two characters, known or
    // not, so each icon lands on its own "%%".
    private void FindEmoji(string text, Dictionary<string, EmojiInfo> table)
    {
        _emojiAt.Clear();
        if (!SupportRichText)
        {
            return;
        }

        var lookup = table.GetAlternateLookup<ReadOnlySpan<char>>();
        var shrink = 0;
        foreach (var match in s_tagRegex.EnumerateMatches(text))
        {
            var tag = text.AsSpan(match.Index, match.Length);
            if (lookup.TryGetValue(tag, out var info))
            {
                _emojiAt[match.Index - shrink] = info;
            }

            shrink += match.Length - Placeholder.Length;
        }
    }

    private static Dictionary<string, EmojiInfo> LoadTable()
    {
        var table = new Dictionary<string, EmojiInfo>(StringComparer.Ordinal);
        if (BuiltinResources.Load<TextAsset>(BuiltinResources.EmojiTable) is not { } asset)
        {
            Log.Warning("EmojiText: no emoji table \"emoji\"; tags show as %%");
            return table;
        }

        var lines = asset.Text.Split('\n');
        for (var n = 1; n < lines.Length; n++)
        {
            var line = lines[n].TrimEnd('\r');
            if (line.Length == 0)
            {
                continue;
            }

            var columns = line.Split('\t');
            if (columns.Length < 6 || !TryFloat(columns[3], out var x) || !TryFloat(columns[4], out var y)
                || !TryFloat(columns[5], out var size) || !table.TryAdd(columns[1], new EmojiInfo(x, y, size)))
            {
                Log.Warning($"EmojiText: emoji table line {n + 1} is not \"index, key, name, x, y, size\" with a new key; skipped");
            }
        }

        return table;
    }

    private static bool TryFloat(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && float.IsFinite(value);

    // Generated at build time rather than compiled when the first emoji text is made.
    [GeneratedRegex(@"\[[a-z0-9A-Z]+\]")]
    private static partial Regex TagRegex();
}
