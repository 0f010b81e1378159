using System.Security.Cryptography;
using System.Text;

namespace Kestrel.Tools.Bundling;

/// <summary>The "files.txt" manifest of packaged data: one "path|md5|size" line per file, "/" separators, lower-case MD5.</summary>
public static class FileManifest
{
    /// <summary>The manifest's file name.</summary>
    public const string FileName = "files.txt";

    /// <summary>Lower-case hexadecimal MD5 of the bytes.</summary>
    public static string Md5(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    /// <summary>The manifest text for files given as relative path → bytes, sorted by path.</summary>
    public static string Format(IEnumerable<(string Path, byte[] Bytes)> files)
    {
        var text = new StringBuilder();
        foreach (var (path, bytes) in files.OrderBy(f => f.Path, StringComparer.Ordinal))
            text.Append(path).Append('|').Append(Md5(bytes)).Append('|').Append(bytes.LongLength).Append('\n');
        return text.ToString();
    }

    /// <summary>The paths listed by an existing manifest text (field 1 of each non-empty line).</summary>
    public static IEnumerable<string> ReadPaths(string text) =>
        text.Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0).Select(l => l.Split('|')[0].Trim());
}
