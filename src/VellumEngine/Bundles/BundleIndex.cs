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
        try
        {
            SafePath.Check(Bundle, "bundle name");
            foreach (var dependency in Dependencies)
                SafePath.Check(dependency, "dependency");
            var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
            foreach (var asset in Assets)
            {
                if (string.IsNullOrEmpty(asset.Name) || AssetKinds.Parse(asset.Type) is null)
                    throw new BundleException(source, $"index entry \"{asset.Name}\" has no name or an unknown type \"{asset.Type}\"");
                SafePath.Check(asset.Entry, $"asset \"{asset.Name}\"");
                if (!names.Add(asset.Name))
                    throw new BundleException(source, $"two assets are named \"{asset.Name}\"");
                foreach (var sub in asset.SubAssets ?? [])
                {
                    if (sub.Rect.Length != 4 || sub.Pivot.Length != 2 || sub.Border.Length != 4 || sub.Type != "sprite")
                        throw new BundleException(source, $"sub-asset \"{sub.Name}\" of \"{asset.Name}\" is malformed");
                }
                foreach (var reference in asset.References ?? [])
                {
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
