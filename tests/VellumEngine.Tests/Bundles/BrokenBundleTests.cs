/*
 * Feeds damaged, foreign and oversized bundles to the opening and loading code and checks that
 * each failure is a BundleException naming its source. Two tables supply the bytes: one of
 * malformed archives, built with TestBundles, and one of archives that break a size rule, built
 * with Archive and Noise. Structural faults and broken limits surface on opening and must leave no
 * bundle registered, while damaged or wrongly shaped asset data surfaces only at Load. A test that
 * does open a bundle unloads it itself.
 */
namespace VellumEngine.Tests.Bundles;

public sealed class BrokenBundleTests : EngineTestBase
{
    public static TheoryData<string, byte[], string> Broken()
    {
        // The two shortened rows cut the end off this valid bundle. A zip keeps its directory
        // there, with a closing record of at least 22 bytes, so losing ten bytes already makes the
        // whole archive unreadable.
        var good = TestBundles.Common();
        return new()
        {
            { "random bytes", [0x50, 0x4B, 9, 9, 9, 9, 9], "not a bundle" },
            { "empty file", [], "not a bundle" },
            { "truncated", good[..(good.Length / 2)], "not a bundle" },
            { "last bytes cut", good[..^10], "not a bundle" },
            { "zip of something else", TestBundles.Zip(("readme.txt", "hi")), "no index.json" },
            { "index not JSON", TestBundles.Zip(("index.json", "{oops")), "not valid JSON" },
            { "other format", TestBundles.Zip(("index.json", """{"format": 9, "bundle": "x.vellum3d"}""")), "format 9" },
            { "entry missing", TestBundles.Zip(("index.json", """{"format": 1, "bundle": "x.vellum3d", "assets": [{"name": "a", "type": "text", "entry": "assets/a.txt"}]}""")), "lacks" },
            { "entry leaves the bundle", TestBundles.Zip(("index.json", """{"format": 1, "bundle": "x.vellum3d", "assets": [{"name": "a", "type": "text", "entry": "../a.txt"}]}""")), "refused path" },
            { "null lists", TestBundles.Zip(("index.json", """{"format": 1, "bundle": "x.vellum3d", "assets": null}""")), "lacks its asset" },
            { "null sub-asset fields", TestBundles.Zip(("index.json", """{"format": 1, "bundle": "x.vellum3d", "assets": [{"name": "a", "file": null, "type": "texture", "entry": "a", "subAssets": [{"name": "s", "rect": null}]}]}"""), ("a", "")), "malformed" },
            { "unknown type", TestBundles.Zip(("index.json", """{"format": 1, "bundle": "x.vellum3d", "assets": [{"name": "a", "type": "video", "entry": "a"}]}"""), ("a", "")), "unknown type" },
        };
    }

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_or_foreign_bundle_fails_to_open_naming_it(string source, byte[] bytes, string reason)
    {
        var error = Assert.Throws<BundleException>(() => Bundle.OpenBytes(bytes, source));
        Assert.StartsWith($"Bundle [{source}]", error.Message);
        Assert.Contains(reason, error.Message);
        // The registry is reached through static calls, so a half-opened bundle left in it would
        // be visible outside this test.
        Assert.Empty(Bundle.GetOpenBundles());
    }

    /// <summary>A bundle whose index lists every named entry as a text asset; entries may repeat a name.</summary>
    private static byte[] Archive(byte[]? index, params (string Name, byte[] Bytes)[] entries)
    {
        // Distinct lists a repeated entry once, so the duplicate case has two zip entries but a
        // single asset in its index. Names go into the JSON unescaped and must not hold quotes or
        // backslashes.
        var assets = string.Join(",", entries.Select(e => e.Name).Distinct().Select(n => $$"""{"name": "{{n}}", "type": "text", "entry": "{{n}}"}"""));
        index ??= System.Text.Encoding.UTF8.GetBytes($$"""{"format": 1, "bundle": "bomb.vellum3d", "assets": [{{assets}}]}""");
        using var output = new MemoryStream();
        // ZipArchive writes its directory when disposed, so this block must end before the output
        // is read; otherwise the bytes would not form a readable zip.
        using (var zip = new System.IO.Compression.ZipArchive(output, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries.Prepend((BundleIndex.EntryName, index)))
            {
                // Create mode allows one open entry at a time. The using declaration closes the
                // stream at the end of each pass, before the next entry is created.
                using var stream = zip.CreateEntry(name, System.IO.Compression.CompressionLevel.SmallestSize).Open();
                stream.Write(bytes);
            }
        }
        return output.ToArray();
    }

    /// <summary>
    /// The fixed seed gives the same bytes on every run. Random bytes hardly compress, so they can
    /// fill the total cap without resembling a tiny entry that inflates enormously.
    /// </summary>
    private static byte[] Noise(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The long in each row is the cap on decoded bytes. In the last row it is 1,048,576: a.bin
    /// fits with 600,000 bytes, b.bin would bring the sum to at least 1,200,000, so b.bin is the
    /// entry named.
    /// </summary>
    public static TheoryData<string, byte[], long, string> Bombs()
    {
        // This is the default cap, not the absence of one. The rows using it expect a message
        // about something other than the bundle's total.
        var unlimited = BundleLimits.Default.MaxDecodedBytes;
        // 5 << 20 is 5,242,880, the size quoted in the expected message, so the two must change
        // together.
        var spaces = new byte[5 << 20];
        Array.Fill(spaces, (byte)' ');
        return new()
        {
            // A few kilobytes that inflate to megabytes of zeros; at scale, one entry took the process to 1 GiB.
            { "bomb entry", Archive(null, ("a.bin", new byte[2 << 20])), unlimited, "entry \"a.bin\" inflates" },
            { "index of spaces", Archive(spaces), unlimited, "entry \"index.json\" is 5242880 bytes" },
            { "duplicate entry", Archive(null, ("a.txt", "one"u8.ToArray()), ("a.txt", "two"u8.ToArray())), unlimited, "entry \"a.txt\" twice" },
            { "over the decoded cap", Archive(null, ("a.bin", Noise(600_000)), ("b.bin", Noise(600_000))), 1 << 20, "entry \"b.bin\" takes the bundle past 1048576 decoded bytes" },
        };
    }

    [Theory]
    [MemberData(nameof(Bombs))]
    public void A_bundle_that_would_inflate_beyond_its_limits_is_refused_naming_bundle_and_entry(string source, byte[] bytes, long maxDecoded, string reason)
    {
        var limits = BundleLimits.Default with { MaxDecodedBytes = maxDecoded };

        var error = Assert.Throws<BundleException>(() => Bundle.OpenBytes(bytes, source, limits));

        Assert.StartsWith($"Bundle [{source}]", error.Message);
        Assert.Contains(reason, error.Message);
        Assert.Empty(Bundle.GetOpenBundles());
    }

    [Fact]
    public void A_bundle_within_its_limits_opens_and_loads_every_entry()
    {
        // The cap is 2,097,152 bytes; the three entries decode to 1,300,000 plus a short index.
        // The zeros in c.txt compress very well, yet at this size they are accepted.
        var limits = BundleLimits.Default with { MaxDecodedBytes = 2 << 20 };
        var bundle = Bundle.OpenBytes(Archive(null, ("a.bin", Noise(600_000)), ("b.bin", Noise(600_000)), ("c.txt", new byte[100_000])), "fits", limits);

        Assert.Equal(600_000, bundle.Load<TextAsset>("b.bin")!.Bytes.Length);
        Assert.Equal(100_000, bundle.Load<TextAsset>("c.txt")!.Bytes.Length);
        bundle.Unload(true);
    }

    [Fact]
    public void A_missing_or_corrupt_file_names_the_file()
    {
        var folder = Directory.CreateTempSubdirectory("broken").FullName;
        try
        {
            var missing = Path.Combine(folder, "missing.vellum3d");
            Assert.Contains(missing, Assert.Throws<BundleException>(() => Bundle.OpenFile(missing)).Message);

            // A flipped byte inside a stored image opens (the directory is intact) but fails its checksum on load.
            var bytes = TestBundles.Common();
            var png = IndexOf(bytes, "IDAT"u8);
            // The marker is four bytes long, so offset 8 lands four bytes into the image data and
            // leaves the chunk header intact.
            bytes[png + 8] ^= 0xFF;
            var corrupt = Path.Combine(folder, "corrupt.vellum3d");
            File.WriteAllBytes(corrupt, bytes);
            var bundle = Bundle.OpenFile(corrupt);
            var error = Assert.Throws<BundleException>(() => bundle.Load<Texture>("icons"));
            Assert.Contains(corrupt, error.Message);
            Assert.Contains("icons", error.Message);
            // The damage is confined to one entry: another asset of the same open bundle still
            // loads.
            Assert.NotNull(bundle.Load<TextAsset>("hello"));
            bundle.Unload(true);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData(AssetKind.Shader, """{"name": 5}""")]
    [InlineData(AssetKind.Material, """{"colors": {"_Color": [1, "x", 0]}}""")]
    [InlineData(AssetKind.Material, """{"ints": {"_type": 1.5}}""")]
    [InlineData(AssetKind.Template, "[1]")]
    [InlineData(AssetKind.Font, "not a font")]
    [InlineData(AssetKind.Audio, "not audio")]
    public void An_asset_whose_data_is_wrong_fails_to_load_naming_bundle_and_asset(AssetKind kind, string data)
    {
        // The writer packs these bytes without objection and the bundle opens, so the fault
        // appears only when Load decodes the data as the given kind.
        var writer = new BundleWriter("x.vellum3d");
        writer.Add("thing", "thing.json", kind, System.Text.Encoding.UTF8.GetBytes(data));
        var bundle = Bundle.OpenBytes(writer.ToBytes(), "x-source");

        // Asking for the general Asset type keeps a type mismatch out of play; a mismatch would
        // give null, not an exception.
        var error = Assert.Throws<BundleException>(() => bundle.Load("thing", typeof(Asset)));
        Assert.Contains("x-source", error.Message);
        Assert.Contains("\"thing\"", error.Message);
        bundle.Unload(true);
    }

    private static int IndexOf(byte[] bytes, ReadOnlySpan<byte> marker) => bytes.AsSpan().IndexOf(marker);
}
