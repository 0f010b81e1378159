using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace VellumEngine;

/// <summary>
/// A JSON reader error as a person reads it: the reason without the reader's own position suffix, which counts
/// lines from 0 and columns in bytes, and the position counted from 1 in characters.
/// </summary>
public static partial class JsonFault
{
    /// <summary>The reader's message without its " LineNumber: 2 | BytePositionInLine: 4." suffix.</summary>
    public static string Reason(JsonException error) => PositionSuffix().Replace(error.Message, "");

    /// <summary>Where the reader stopped in <paramref name="text"/>, or null when it did not say.</summary>
    public static TextPosition? Position(JsonException error, string text)
    {
        if (error.LineNumber is not { } line)
            return null;
        int? column = error.BytePositionInLine is { } bytes ? CharacterColumn(text, line, bytes) : null;
        return new TextPosition(checked((int)line + 1), column);
    }

    private static int CharacterColumn(string text, long line, long bytes)
    {
        var start = 0;
        for (long i = 0; i < line; i++)
        {
            var next = text.IndexOf('\n', start);
            if (next < 0)
                return checked((int)bytes + 1);
            start = next + 1;
        }
        var end = text.IndexOf('\n', start);
        var lineBytes = Encoding.UTF8.GetBytes(text[start..(end < 0 ? text.Length : end)]);
        // The reader counts UTF-8 bytes; a Chinese character is three of them but one column.
        return Encoding.UTF8.GetCharCount(lineBytes, 0, (int)Math.Min(bytes, lineBytes.Length)) + 1;
    }

    [GeneratedRegex(@"\s*(?:Path: .*? \| )?LineNumber: \d+ \| BytePositionInLine: \d+\.?$")]
    private static partial Regex PositionSuffix();
}
