using System.Text.Json;

namespace VellumEngine;

/// <summary>The table of contents stored as the entry "index.json" of every bundle.</summary>
public sealed class BundleIndex
{
    /// <summary>The zip entry name of the index.</summary>
    public const string EntryName = "index.json";

    /// <summary>The format number this engine writes and reads.</summary>
    public const int CurrentFormat = 1;

    /// <summary>Format number; a bundle of another format is refused.</summary>
    public int Format { get; set; } = CurrentFormat;

    /// <summary>The bundle's full name.</summary>
    public string Bundle { get; set; } = "";

    /// <summary>Full names of the bundles this one refers to directly, sorted.</summary>
    public List<string> Dependencies { get; set; } = [];

    /// <summary>The main assets, in order.</summary>
    public List<BundleIndexEntry> Assets { get; set; } = [];

    /// <summary>The index as UTF-8 JSON.</summary>
    public byte[] Serialize() => JsonSerializer.SerializeToUtf8Bytes(this, BundleJsonContext.Default.BundleIndex);

    /// <summary>Reads and checks an index; every fault is a <see cref="BundleException"/> naming the source.</summary>
    public static BundleIndex Parse(ReadOnlySpan<byte> json, string source)
    {
        BundleIndex? index;
        try
        {
            index = JsonSerializer.Deserialize(json, BundleJsonContext.Default.BundleIndex);
        }
        catch (JsonException e)
        {
            throw new BundleException(source, "index is not valid JSON (" + e.Message + ")", e);
        }
        if (index is null)
            throw new BundleException(source, "index is empty");
        index.Validate(source);
        return index;
    }

    private void Validate(string source)
    {
        if (Format != CurrentFormat)
            throw new BundleException(source, $"bundle format {Format} is not supported (expected {CurrentFormat})");
        // The serializer lets explicit nulls through; a foreign index must fail here, not crash a later load.
        if (Assets is null || Dependencies is null || Dependencies.Any(d => d is null))
            throw new BundleException(source, "index lacks its asset or dependency list");
        try
        {
            SafePath.Check(Bundle, "bundle name");
            foreach (var dependency in Dependencies)
                SafePath.Check(dependency, "dependency");
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var asset in Assets)
            {
                if (asset is null || string.IsNullOrEmpty(asset.Name) || AssetKinds.Parse(asset.Type) is null)
                    throw new BundleException(source, $"index entry \"{asset?.Name}\" has no name or an unknown type \"{asset?.Type}\"");
                asset.File ??= "";
                SafePath.Check(asset.Entry, $"asset \"{asset.Name}\"");
                if (!names.Add(asset.Name))
                    throw new BundleException(source, $"two assets are named \"{asset.Name}\"");
                foreach (var sub in asset.SubAssets ?? [])
                {
                    if (sub is null || string.IsNullOrEmpty(sub.Name) || sub.Rect is not { Length: 4 } || sub.Pivot is not { Length: 2 } ||
                        sub.Border is not { Length: 4 } || sub.Type != "sprite")
                        throw new BundleException(source, $"a sub-asset of \"{asset.Name}\" is malformed");
                }
                foreach (var reference in asset.References ?? [])
                {
                    if (reference?.Name is null)
                        throw new BundleException(source, $"a reference of \"{asset.Name}\" names no asset");
                    if (reference.Bundle is not null)
                        SafePath.Check(reference.Bundle, $"reference of \"{asset.Name}\"");
                }
            }
        }
        catch (UnsafePathException e)
        {
            throw new BundleException(source, e.Message, e);
        }
    }
}
