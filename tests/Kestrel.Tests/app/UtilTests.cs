/*
 * Pins down the results of the static Util helpers: hashing, conversions, random ranges, time,
 * paths, logging, scene lookups and the release of unused assets. Each test calls a helper
 * directly and compares it with a fixed value or a narrow range. Some helpers read process-wide
 * switches such as DataPathOverride and ShowConsole, so those tests save the old value and restore
 * it in a finally block. The collection attribute keeps the class from running in parallel with
 * others in the same collection.
 */
using VellumEngine;

namespace Kestrel.Tests.App;

using Util = Kestrel.Util;

[Collection(ProcessWideCollection.Name)]
public sealed class UtilTests : HostTest
{
    /// <summary>
    /// The Chinese row depends on the text being encoded as UTF-8. The "k7" row guards the zero
    /// padding: its bytes 02, 0f and 04 would each lose a digit without it, giving 29 digits
    /// instead of 32.
    /// </summary>
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("中文", "a7bac2239fcdcb3a067903d8077c4a07")]
    [InlineData("k7", "0219e2f70fd952718097b6a19a33046c")]
    public void Md5_hashes_utf8_bytes_as32_lower_hex_digits(string text, string expected)
    {
        var hash = Util.md5(text);
        Assert.Equal(expected, hash);
        Assert.Matches("^[0-9a-f]{32}$", hash);
    }

    [Fact]
    public void Md5File_and_file_size_read_the_whole_file()
    {
        var path = Path.GetTempFileName();
        try
        {
            File.WriteAllBytes(path, "abc"u8.ToArray());
            Assert.Equal("900150983cd24fb0d6963f7d28e17f72", Util.md5file(path));
            Assert.Equal(3L, Util.fileSize(path));
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void Md5File_of_a_missing_file_raises_the_documented_text()
    {
        // The two helpers fail differently: md5file raises its own message with the path in it,
        // while fileSize lets the IOException through. ThrowsAny also accepts derived types, such
        // as the one for a missing folder.
        var error = Assert.ThrowsAny<Exception>(() => Util.md5file("/nonexistent/file.bin"));
        Assert.StartsWith("md5file() fail, error:", error.Message);
        Assert.Contains("/nonexistent/file.bin", error.Message);
        Assert.ThrowsAny<IOException>(() => Util.fileSize("/nonexistent/file.bin"));
    }

    /// <summary>
    /// Without an underscore the whole text comes back, and with a trailing one the result is empty
    /// rather than an error.
    /// </summary>
    [Theory]
    [InlineData("player_1024", "1024")]
    [InlineData("plain", "plain")]
    [InlineData("a_b_c", "c")]
    [InlineData("trailing_", "")]
    public void Uid_takes_the_text_after_the_last_underscore(string uid, string expected)
    {
        Assert.Equal(expected, Util.Uid(uid));
    }

    [Fact]
    public void Conversions_follow_the_standard_rules()
    {
        Assert.Equal(3.14f, Util.Float(3.14159));
        // Float rounds to two decimals, and 2.125 is a tie that goes to the even digit: 2.12, not
        // 2.13.
        Assert.Equal(2.12f, Util.Float("2.125"));
        Assert.Equal(42, Util.Int("42"));
        Assert.Equal(42, Util.Int(42.0));
        // This value is above the int maximum of 2,147,483,647, so a conversion that passed
        // through int would fail here.
        Assert.Equal(5_000_000_000L, Util.Long("5000000000"));
        Assert.Throws<FormatException>(() => Util.Int("forty"));
    }

    [Fact]
    public void Random_excludes_the_integer_upper_bound_and_includes_the_float_one()
    {
        for (var i = 0; i < 200; i++)
        {
            // With 4 excluded, 3 is the one possible result, so any other value in 200 draws fails
            // the test.
            Assert.Equal(3, Util.Random(3, 4));
            var f = Util.Random(1f, 2f);
            Assert.InRange(f, 1f, 2f);
        }
        // Random draws can't show that the upper float bound is reachable, so the step form is
        // checked directly: step 0 gives the minimum, the last step gives the maximum exactly, and
        // the step before it lands just below.
        Assert.Equal(1.2f, Util.RandomStep(1.2f, 5.7f, 0));
        Assert.Equal(5.7f, Util.RandomStep(1.2f, 5.7f, Util.RandomSteps));
        Assert.InRange(Util.RandomStep(1.2f, 5.7f, Util.RandomSteps - 1), 5.69999f, 5.7f);
        Assert.Equal(2.5f, Util.Random(2.5f, 2.5f));
    }

    [Fact]
    public void Time_is_milliseconds_since_the_epoch_and_poke_time_subtracts_seconds()
    {
        var before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var now = Util.GetTime();
        Assert.InRange(now, before, before + 5_000);
        // The helper works in whole seconds. With now at 1,000,000 seconds the accepted range is
        // 999,899 to 999,906, which allows one second of rounding and about five of delay.
        Assert.InRange(Util.GetPokeTime(100), (int)(now / 1000) - 101, (int)(now / 1000) - 99 + 5);
    }

    [Fact]
    public void Paths_end_in_slash_and_follow_the_settings()
    {
        var saved = Util.DataPathOverride;
        try
        {
            Util.DataPathOverride = Path.Combine(Path.GetTempPath(), "kestrel-data");
            Assert.Equal(Path.Combine(Path.GetTempPath(), "kestrel-data") + "/", Util.DataPath);
            Assert.Equal("file://" + Util.DataPath, Util.GetRelativePath());
            // The state folder is a sibling of the data folder, "kestrel-data.state/" beside
            // "kestrel-data/", so deleting or replacing the data folder leaves it alone. The
            // ordinal prefix check below holds that rule.
            Assert.Equal(Path.Combine(Path.GetTempPath(), "kestrel-data") + ".state/", Util.StatePath);
            Assert.False(Util.StatePath.StartsWith(Util.DataPath, StringComparison.Ordinal));

            // Null selects the default locations, which must still be two different folders.
            Util.DataPathOverride = null;
            Assert.EndsWith("/kestrel/", Util.DataPath);
            Assert.EndsWith("/kestrel/", Util.StatePath);
            Assert.NotEqual(Util.DataPath, Util.StatePath);
            Assert.EndsWith("/" + AppConst.AssetDir + "/", Util.AppContentPath());
        }
        finally
        {
            Util.DataPathOverride = saved;
        }
    }

    [Fact]
    public void Logging_honours_the_switch_for_normal_and_warning_only()
    {
        var saved = Util.ShowConsole;
        using var capture = Log.Capture();
        try
        {
            Util.ShowConsole = false;
            Util.Log("quiet info");
            Util.LogWarning("quiet warning");
            Util.LogError("loud error");
            Util.ShowConsole = true;
            Util.Log("loud info");
        }
        finally
        {
            Util.ShowConsole = saved;
        }
        // The whole list is compared in order, so a suppressed message that slipped through would
        // fail the test as surely as a missing error.
        Assert.Equal(new[] { "loud error", "loud info" }, capture.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Scene_lookups_child_peer_and_clear_child()
    {
        var root = new SceneObject("util-root");
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var c = new SceneObject("c");
        a.Transform.SetParent(root.Transform);
        b.Transform.SetParent(root.Transform);
        c.Transform.SetParent(b.Transform);

        Assert.Same(c, Util.Child(root, "b/c"));
        Assert.Null(Util.Child(root, "b/x"));
        // Peer resolves the path from the parent of the given object, so "b/c" is found from a
        // through root. The root has no parent, hence the null below even though "a" is its own
        // child.
        Assert.Same(c, Util.Peer(a, "b/c"));
        Assert.Null(Util.Peer(root, "a"));

        Util.ClearChild(root.Transform);
        // The children are checked after a frame, and c shows that destroying b takes its
        // descendants along. A null transform is accepted without an exception.
        Engine.Step(0.016f);
        Assert.False(a.IsAlive);
        Assert.False(c.IsAlive);
        Assert.Equal(0, root.Transform.ChildCount);
        Util.ClearChild(null);
        EngineObject.DestroyImmediate(root);
    }

    [Fact]
    public void UnloadUnusedAssets_drops_the_bundle_bytes_kept_for_reopening()
    {
        var path = Path.Combine(Path.GetTempPath(), Guid.NewGuid() + ".vellum3d");
        var writer = new BundleWriter("util/unused.vellum3d");
        writer.Add("note", "note.txt", AssetKind.Text, "kept"u8.ToArray());
        File.WriteAllBytes(path, writer.ToBytes());
        try
        {
            var fetch = BundleCache.Shared.Fetch(path, "util-unused-hash");
            // Fetch completes across frames, so the engine must be stepped until it is done before
            // the bundle can be used.
            while (!fetch.IsDone)
            {
                Engine.Step(0.016f);
            }
            fetch.Bundle!.Unload(true);
            // Unloading the bundle does not empty the cache: its bytes stay under the hash for a
            // later reopening until UnloadUnusedAssets runs.
            Assert.True(BundleCache.Shared.Contains("util-unused-hash"));

            Util.UnloadUnusedAssets();

            Assert.False(BundleCache.Shared.Contains("util-unused-hash"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
