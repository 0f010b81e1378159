using System.Security.Cryptography;

namespace Kestrel.Desktop.Tests;

/// <summary>Compares a data folder with a "files.txt" manifest.</summary>
internal static class DataFolderCheck
{
    /// <summary>The manifest's lines as path → "md5|size".</summary>
    public static Dictionary<string, string> ReadManifest(string file) =>
        File.ReadAllLines(file)
            .Where(line => line.Length > 0)
            .Select(line => line.Split('|'))
            .ToDictionary(parts => parts[0], parts => parts[1] + "|" + parts[2]);

    /// <summary>The paths of the manifest whose file in the folder is missing or differs.</summary>
    public static List<string> Mismatches(string folder, string manifest) =>
        ReadManifest(manifest)
            .Where(entry => Describe(Path.Combine(folder, entry.Key)) != entry.Value)
            .Select(entry => entry.Key)
            .ToList();

    /// <summary>The paths whose lines differ between two manifests, or that only the newer has.</summary>
    public static List<string> Changed(string older, string newer)
    {
        var before = ReadManifest(older);
        return ReadManifest(newer)
            .Where(entry => !before.TryGetValue(entry.Key, out var line) || line != entry.Value)
            .Select(entry => entry.Key)
            .Order(StringComparer.Ordinal)
            .ToList();
    }

    private static string? Describe(string file) =>
        File.Exists(file)
            ? Convert.ToHexStringLower(MD5.HashData(File.ReadAllBytes(file))) + "|" + new FileInfo(file).Length
            : null;
}
