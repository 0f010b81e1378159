namespace Kestrel;

/// <summary>
/// The update server's manifest, checked whole before the update acts on any line of it: every line well formed,
/// no name of ours (the local manifest, temporary files), no path twice, no path that is another line's folder,
/// and sizes whose total a disk can hold.
/// </summary>
public sealed class UpdateManifest
{
    private UpdateManifest(IReadOnlyList<Entry> entries, int lineCount, long totalSize)
    {
        Entries = entries;
        LineCount = lineCount;
        TotalSize = totalSize;
    }

    /// <summary>A manifest line with its index among the text's lines (for the progress display).</summary>
    public readonly record struct Entry(int Index, ManifestLine Line);

    /// <summary>The non-empty lines, in order.</summary>
    public IReadOnlyList<Entry> Entries { get; }

    /// <summary>The number of lines the text splits into at "\n", a final empty one included.</summary>
    public int LineCount { get; }

    /// <summary>The sum of every line's size.</summary>
    public long TotalSize { get; }

    /// <summary>Counts the lines that are not empty, without splitting the text.</summary>
    public static int CountNonEmptyLines(string text)
    {
        var count = 0;
        foreach (var line in text.AsSpan().EnumerateLines())
        {
            if (!line.IsWhiteSpace())
            {
                count++;
            }
        }
        return count;
    }

    /// <summary>Reads and checks the whole text; throws <see cref="InvalidDataException"/> naming the first broken line.</summary>
    public static UpdateManifest Parse(string text)
    {
        var lines = text.Split('\n');
        var entries = new List<Entry>();
        var paths = new HashSet<string>(StringComparer.Ordinal);
        long total = 0;
        for (var i = 0; i < lines.Length; i++)
        {
            if (string.IsNullOrWhiteSpace(lines[i]))
            {
                continue;
            }
            var line = Check(lines[i], i);
            if (!paths.Add(line.Path))
            {
                throw Broken(i, lines[i], "names a file twice");
            }
            try
            {
                total = checked(total + line.Size);
            }
            catch (OverflowException)
            {
                throw Broken(i, lines[i], "sizes add up past any disk");
            }
            entries.Add(new Entry(i, line));
        }
        foreach (var entry in entries)
        {
            if (FolderNamedAsFile(entry.Line.Path, paths) is { } file)
            {
                throw Broken(entry.Index, lines[entry.Index], $"lies below \"{file}\", which the manifest names as a file");
            }
        }
        return new UpdateManifest(entries, lines.Length, total);
    }

    /// <summary>Whether a path is one of the names the update itself writes, which a server may not name.</summary>
    public static bool IsReservedName(string path) =>
        path.Equals(ManifestLine.FileName, StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(DownloadTransfer.TempSuffix, StringComparison.OrdinalIgnoreCase)
        || path.EndsWith(StagedSuffix, StringComparison.OrdinalIgnoreCase);

    /// <summary>Suffix of a verified download waiting for the end of the update to replace its file.</summary>
    public const string StagedSuffix = ".tmp";

    private static ManifestLine Check(string text, int index)
    {
        if (!ManifestLine.TryParse(text, out var line))
        {
            throw Broken(index, text, "is not path|md5|size with a safe path and a decimal size");
        }
        if (IsReservedName(line.Path))
        {
            throw Broken(index, text, "names a file the update itself writes");
        }
        if (line.Md5.Length != 32 || !line.Md5.All(char.IsAsciiHexDigit))
        {
            // A checksum no file can have would fail every download: a retry could never help.
            throw Broken(index, text, "has no MD5 of 32 hexadecimal digits");
        }
        return line;
    }

    private static string? FolderNamedAsFile(string path, HashSet<string> paths)
    {
        for (var slash = path.IndexOf('/'); slash > 0; slash = path.IndexOf('/', slash + 1))
        {
            if (paths.Contains(path[..slash]))
            {
                return path[..slash];
            }
        }
        return null;
    }

    private static InvalidDataException Broken(int index, string text, string why) =>
        new($"line {index + 1} \"{Shorten(text.TrimEnd('\r'))}\" {why}");

    private static string Shorten(string text) => text.Length <= 200 ? text : text[..200] + "…";
}
