/*
 * Recognises one rich-text tag at a given position and turns its value into a colour or a size,
 * keeping no state between calls. Read cuts out the text between the angle brackets and matches it
 * exactly, so case and stray spaces matter; colour values go on through Unquote, TryParseColor and
 * TryParseHex. TextGenerator calls it at a '<', skips the reported length on a match, and
 * otherwise lays the '<' out as an ordinary character. Nesting is left to the caller, since
 * closings are reported without looking for an opening.
 */
using System.Globalization;

namespace VellumEngine;

/// <summary>Reads the rich-text tags the text generator understands: b, i, color and size, with their closings.</summary>
internal static class RichTextTags
{
    /// <summary>The kinds of tag.</summary>
    public enum Kind
    {
        None,
        Bold,
        BoldEnd,
        Italic,
        ItalicEnd,
        Color,
        ColorEnd,
        Size,
        SizeEnd,
    }

    /// <summary>Reads a tag starting at <paramref name="start"/> ('&lt;'); None when the text there is no known tag.</summary>
    public static Kind Read(string text, int start, out int length, out Rgba32 color, out int size)
    {
        color = default;
        size = 0;
        length = 0;
        var close = text.IndexOf('>', start + 1);
        if (close < 0)
        {
            return Kind.None;
        }

        var body = text.AsSpan(start + 1, close - start - 1);
        // Counts both brackets: "<b>" at index 10 closes at 12, which gives 3.
        length = close - start + 1;
        switch (body)
        {
            case "b":
                return Kind.Bold;
            case "/b":
                return Kind.BoldEnd;
            case "i":
                return Kind.Italic;
            case "/i":
                return Kind.ItalicEnd;
            case "/color":
                return Kind.ColorEnd;
            case "/size":
                return Kind.SizeEnd;
        }

        if (body.StartsWith("color=") && TryParseColor(Unquote(body[6..]), out color))
        {
            return Kind.Color;
        }

        // NumberStyles.None accepts digits only, so signs, spaces and decimals fail, as do zero
        // and numbers too large for an int; the tag then stays in the text.
        if (body.StartsWith("size=") && int.TryParse(Unquote(body[5..]), NumberStyles.None, CultureInfo.InvariantCulture, out size) && size > 0)
        {
            return Kind.Size;
        }

        // The length was set before matching, so it is cleared here to make None come with 0.
        length = 0;
        return Kind.None;
    }

    /// <summary>Parses "#rgb", "#rrggbb", "#rrggbbaa" or a colour name.</summary>
    public static bool TryParseColor(ReadOnlySpan<char> value, out Rgba32 color)
    {
        color = default;
        if (value.Length > 0 && value[0] == '#')
        {
            var hex = value[1..];
            if (hex.Length == 3 || hex.Length == 4)
            {
                // Each short digit is doubled: "#f80" becomes "ff8800", and a fourth digit becomes
                // the alpha pair.
                Span<char> wide = stackalloc char[8];
                for (var i = 0; i < hex.Length; i++)
                {
                    wide[2 * i] = wide[(2 * i) + 1] = hex[i];
                }

                return TryParseHex(wide[..(hex.Length * 2)], out color);
            }

            return (hex.Length == 6 || hex.Length == 8) && TryParseHex(hex, out color);
        }

        switch (value)
        {
            case "white": color = new Rgba32(255, 255, 255, 255); return true;
            case "black": color = new Rgba32(0, 0, 0, 255); return true;
            case "red": color = new Rgba32(255, 0, 0, 255); return true;
            case "green": color = new Rgba32(0, 128, 0, 255); return true;
            case "lime": color = new Rgba32(0, 255, 0, 255); return true;
            case "blue": color = new Rgba32(0, 0, 255, 255); return true;
            case "yellow": color = new Rgba32(255, 255, 0, 255); return true;
            case "cyan": color = new Rgba32(0, 255, 255, 255); return true;
            case "magenta": color = new Rgba32(255, 0, 255, 255); return true;
            case "orange": color = new Rgba32(255, 165, 0, 255); return true;
            case "purple": color = new Rgba32(128, 0, 128, 255); return true;
            case "grey" or "gray": color = new Rgba32(128, 128, 128, 255); return true;
            default: return false;
        }
    }

    private static bool TryParseHex(ReadOnlySpan<char> hex, out Rgba32 color)
    {
        color = default;
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            return false;
        }

        // Six digits leave the top byte empty, so the shift loses nothing and makes room for full
        // alpha: 0xFF8800 becomes 0xFF8800FF.
        if (hex.Length == 6)
        {
            v = (v << 8) | 0xFF;
        }

        color = new Rgba32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        return true;
    }

    /// <summary>
    /// Strips one pair of matching quotes; the length check keeps a lone quote from counting as
    /// both ends.
    /// </summary>
    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> value) =>
        value.Length >= 2 && (value[0] == '"' || value[0] == '\'') && value[^1] == value[0] ? value[1..^1] : value;
}
