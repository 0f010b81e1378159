/*
 * Checks how a manifest answers dependency and hash queries and which JSON it refuses. Sample
 * supplies a small graph with a shared dependency and a loop, and Chain supplies a line of bundles
 * of any length for testing the depth limit. Bad input goes through Parse, which throws
 * UnsafePathException for a name or dependency that is not a plain relative path and
 * InvalidDataException for other malformed content or a broken limit.
 */
namespace VellumEngine.Tests.Bundles;

public sealed class BundleManifestTests : EngineTestBase
{
    private static BundleManifest Sample() => new(
    [
        new BundleManifestEntry("ui/bag.vellum3d", "aa", ["ui/common.vellum3d", "ui/icons.vellum3d"]),
        new BundleManifestEntry("ui/common.vellum3d", "bb", ["fonts.vellum3d"]),
        new BundleManifestEntry("ui/icons.vellum3d", "cc", ["fonts.vellum3d"]),
        new BundleManifestEntry("fonts.vellum3d", "dd", []),
        new BundleManifestEntry("loop/a.vellum3d", "ee", ["loop/b.vellum3d"]),
        new BundleManifestEntry("loop/b.vellum3d", "ff", ["loop/a.vellum3d"]),
    ]);

    [Fact]
    public void Dependencies_are_transitive_each_once_deepest_first()
    {
        var manifest = Sample();

        // The walk goes from bag to common to fonts, so fonts is listed first and common next.
        // Then icons follows, and its own need for fonts adds no second entry.
        Assert.Equal(["fonts.vellum3d", "ui/common.vellum3d", "ui/icons.vellum3d"], manifest.GetDependencies("ui/bag.vellum3d"));
        Assert.Equal(["ui/common.vellum3d", "ui/icons.vellum3d"], manifest.GetDirectDependencies("ui/bag.vellum3d"));
        // The loop from a to b and back must end, and the bundle asked about is not listed as its
        // own dependency.
        Assert.Equal(["loop/b.vellum3d"], manifest.GetDependencies("loop/a.vellum3d"));
        Assert.Empty(manifest.GetDependencies("unknown.vellum3d"));
        Assert.Equal("cc", manifest.GetHash("ui/icons.vellum3d"));
        Assert.Equal("", manifest.GetHash("unknown.vellum3d"));
        Assert.Equal(6, manifest.GetAllBundles().Length);
    }

    [Fact]
    public void The_manifest_survives_its_json_and_refuses_unsafe_or_repeated_names()
    {
        var again = BundleManifest.Parse(Sample().Serialize());
        Assert.Equal(Sample().GetAllBundles(), again.GetAllBundles());
        Assert.Equal(Sample().GetDependencies("ui/bag.vellum3d"), again.GetDependencies("ui/bag.vellum3d"));

        Assert.Throws<UnsafePathException>(() => BundleManifest.Parse("""{"bundles": [{"name": "../x.vellum3d", "hash": "", "dependencies": []}]}"""u8));
        Assert.Throws<UnsafePathException>(() => BundleManifest.Parse("""{"bundles": [{"name": "x.vellum3d", "hash": "", "dependencies": ["/etc/x"]}]}"""u8));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("""{"bundles": [{"name": "x", "hash": "", "dependencies": []}, {"name": "x", "hash": "", "dependencies": []}]}"""u8));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("not json"u8));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("""{"bundles": [{"name": "x", "hash": "h", "dependencies": null}]}"""u8));
        Assert.Throws<InvalidDataException>(() => BundleManifest.Parse("""{"bundles": [null]}"""u8));
    }

    /// <summary>
    /// Entry i depends on entry i + 1 and the last on nothing: Chain(3) gives c/0 to c/1 to c/2, a
    /// depth of 3.
    /// </summary>
    private static BundleManifestEntry[] Chain(int length) =>
        Enumerable.Range(0, length).Select(i => new BundleManifestEntry($"c/{i}.vellum3d", "h", i + 1 < length ? [$"c/{i + 1}.vellum3d"] : [])).ToArray();

    [Fact]
    public void A_chain_as_deep_as_allowed_resolves_deepest_first()
    {
        var manifest = new BundleManifest(Chain(BundleManifest.MaxDepth));

        var dependencies = manifest.GetDependencies("c/0.vellum3d");

        // The depth includes the starting bundle, which is not its own dependency, hence one fewer
        // result than MaxDepth.
        Assert.Equal(BundleManifest.MaxDepth - 1, dependencies.Length);
        Assert.Equal($"c/{BundleManifest.MaxDepth - 1}.vellum3d", dependencies[0]);
        Assert.Equal("c/1.vellum3d", dependencies[^1]);
    }

    /// <summary>
    /// MaxDepth + 1 is the shortest chain to be refused, just past the length that the test above
    /// accepts. The flat shape has no dependencies, so only its number of entries can break a
    /// limit.
    /// </summary>
    public static TheoryData<string, int> HostileManifests => new()
    {
        // A long chain once overflowed the stack of the recursive walk and aborted the process.
        { "chain", 50_000 },
        { "chain", BundleManifest.MaxDepth + 1 },
        { "flat", BundleManifest.MaxEntries + 1 },
    };

    [Theory]
    [MemberData(nameof(HostileManifests))]
    public void A_manifest_too_deep_or_too_large_is_refused_by_name(string shape, int count)
    {
        var entries = shape == "chain" ? Chain(count) : Enumerable.Range(0, count).Select(i => new BundleManifestEntry($"f/{i}.vellum3d", "h", [])).ToArray();
        // The JSON comes from an anonymous type, so no BundleManifest exists before Parse and the
        // refusal must come from Parse itself. The lower-case property names are the ones the
        // parser reads.
        var json = System.Text.Json.JsonSerializer.Serialize(new { bundles = entries.Select(e => new { name = e.Name, hash = e.Hash, dependencies = e.Dependencies }) });

        var error = Assert.Throws<InvalidDataException>(() => BundleManifest.Parse(System.Text.Encoding.UTF8.GetBytes(json), "gamedata"));

        Assert.Contains("bundle manifest \"gamedata\"", error.Message);
    }
}
