using System.IO.Compression;

namespace VellumEngine;

/// <summary>
/// Writes a bundle: the index and each asset's bytes as zip entries, in name order, with a fixed time stamp,
/// so the same input always gives the same bytes (and so the same content hash).
/// </summary>
public sealed class BundleWriter
{
    /// <summary>The time stamp of every entry; a fixed one keeps rebuilt bundles byte-identical.</summary>
    public static readonly DateTimeOffset EntryTime = new(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);

    private readonly SortedDictionary<string, byte[]> _entries = new(StringComparer.Ordinal);
    private readonly HashSet<string> _names = new(StringComparer.OrdinalIgnoreCase);
    private readonly BundleIndex _index;

    /// <summary>Starts a bundle of the given full name.</summary>
    public BundleWriter(string bundleName)
    {
        SafePath.Check(bundleName, "bundle name");
        _index = new BundleIndex { Bundle = bundleName };
    }

    /// <summary>The index being built.</summary>
    public BundleIndex Index => _index;

    /// <summary>Adds a main asset with its bytes, stored under "assets/" + its file name.</summary>
    public BundleIndexEntry Add(string name, string fileName, AssetKind kind, byte[] bytes)
    {
        SafePath.Check(fileName, $"asset \"{name}\"");
        if (!_names.Add(name))
            throw new ArgumentException($"Bundle [{_index.Bundle}]: two assets are named \"{name}\"", nameof(name));
        var entryName = "assets/" + fileName;
        if (!_entries.TryAdd(entryName, bytes))
            throw new ArgumentException($"Bundle [{_index.Bundle}]: two assets are stored as \"{entryName}\"", nameof(fileName));
        var entry = new BundleIndexEntry { Name = name, File = fileName, Type = AssetKinds.Tag(kind), Entry = entryName };
        _index.Assets.Add(entry);
        return entry;
    }

    /// <summary>The finished bundle's bytes.</summary>
    public byte[] ToBytes()
    {
        _index.Assets.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        _index.Dependencies.Sort(StringComparer.Ordinal);
        using var output = new MemoryStream();
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            WriteEntry(zip, BundleIndex.EntryName, _index.Serialize());
            foreach (var (name, bytes) in _entries)
                WriteEntry(zip, name, bytes);
        }
        return output.ToArray();
    }

    private static void WriteEntry(ZipArchive zip, string name, byte[] bytes)
    {
        // Images and Ogg are compressed already; storing them keeps loads cheap.
        var level = IsCompressed(name) ? CompressionLevel.NoCompression : CompressionLevel.Optimal;
        var entry = zip.CreateEntry(name, level);
        entry.LastWriteTime = EntryTime;
        entry.ExternalAttributes = 0;
        using var stream = entry.Open();
        stream.Write(bytes);
    }

    private static bool IsCompressed(string name) =>
        name.EndsWith(".png", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".jpg", StringComparison.OrdinalIgnoreCase) ||
        name.EndsWith(".jpeg", StringComparison.OrdinalIgnoreCase) || name.EndsWith(".ogg", StringComparison.OrdinalIgnoreCase);
}
