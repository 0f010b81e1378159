/*
 * Checks BuiltinResources.Load against the resources shipped with the engine and against a folder
 * added at run time. A path that is unknown, or whose resource has another type than the one asked
 * for, gives null and no exception.
 */
namespace VellumEngine.Tests.Assets;

public sealed class BuiltinResourcesTests : EngineTestBase
{
    [Fact]
    public void Engine_defaults_include_the_emoji_table_its_atlas_and_a_click_sound()
    {
        var table = BuiltinResources.Load<TextAsset>(BuiltinResources.EmojiTable);
        Assert.NotNull(table);
        // The first line is a header and is skipped; the rest are tab-separated rows.
        var rows = table.Text.Split('\n', StringSplitOptions.RemoveEmptyEntries).Skip(1).Select(l => l.Split('\t')).ToList();
        Assert.NotEmpty(rows);
        Assert.All(rows, r => Assert.Matches(@"^\[[a-z0-9A-Z]+\]$", r[1]));
        // Parsed with the invariant culture, so a machine that writes decimals with a comma reads
        // the same numbers.
        Assert.All(rows, r => Assert.InRange(float.Parse(r[3], System.Globalization.CultureInfo.InvariantCulture) + float.Parse(r[5], System.Globalization.CultureInfo.InvariantCulture), 0, 1));

        Assert.NotNull(BuiltinResources.Load<Texture>(BuiltinResources.EmojiAtlas));
        var click = BuiltinResources.Load<AudioClip>(BuiltinResources.ClickSound);
        Assert.NotNull(click);
        Assert.InRange(click.Length, 0.01, 1);
        Assert.Null(BuiltinResources.Load<AudioClip>(BuiltinResources.EmojiTable));
        Assert.Null(BuiltinResources.Load("no/such/thing"));
    }

    [Fact]
    public void Folders_added_by_the_host_are_searched_by_path_without_extension()
    {
        var folder = Directory.CreateTempSubdirectory("builtin").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(folder, "Audio"));
            File.WriteAllBytes(Path.Combine(folder, "Audio", "bell.wav"), AudioClip.FromSamples("x", new float[800], 1, 8000).Data);
            BuiltinResources.AddFolder(folder);

            var bell = BuiltinResources.Load<AudioClip>("Audio/bell");
            Assert.NotNull(bell);
            // 800 samples at 8000 Hz make 0.1 seconds.
            Assert.Equal(0.1, bell.Length, 6);
            // A second load returns the same object, not a fresh decode.
            Assert.Same(bell, BuiltinResources.Load("Audio/bell"));
            Assert.Null(BuiltinResources.Load("../Audio/bell"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
