using System.Globalization;
using VellumEngine;

namespace Kestrel;

/// <summary>One line of the file manifest "files.txt": relative path, MD5 and size, separated by "|".</summary>
public readonly record struct ManifestLine(string Path, string Md5, long Size)
{
    /// <summary>The manifest's file name, in the packaged and the writable data folder and on the update server.</summary>
    public const string FileName = "files.txt";

    /// <summary>
    /// Reads a line of the server's manifest. False for a broken line: fewer than three fields, a size that is not
    /// a decimal number, or a path that would leave the data folder.
    /// </summary>
    public static bool TryParse(string line, out ManifestLine parsed)
    {
        parsed = default;
        var fields = line.Split('|');
        if (fields.Length < 3)
        {
            return false;
        }
        var path = fields[0].Trim();
        if (!SafePath.IsSafe(path)
            || !long.TryParse(fields[2].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var size))
        {
            return false;
        }
        parsed = new ManifestLine(path, fields[1].Trim(), size);
        return true;
    }

    /// <summary>The path field of a packaged manifest line: the text before the first "|", or the whole line.</summary>
    public static string PathOf(string line)
    {
        var bar = line.IndexOf('|');
        return bar < 0 ? line : line[..bar];
    }

    /// <summary>Splits a manifest text into lines ending at "\n", "\r\n" or "\r"; a final line break adds no line.</summary>
    public static List<string> SplitLines(string text)
    {
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }
        return lines;
    }
}
