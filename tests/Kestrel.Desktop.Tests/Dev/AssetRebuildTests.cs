/*
 * Checks the way from a saved content file to a rebuilt bundle, first as a plain path mapping,
 * then in the running program. The second test copies the sample content, starts the game on it
 * and saves one good and one broken file while it runs. It follows progress through the log, so
 * each step waits for the message of the step before. The bundle taken from the data folder is
 * opened after the run has ended.
 */
using Kestrel.Desktop.Dev;
using VellumEngine;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>
/// Development mode rebuilds the bundle of a content folder whose file was saved and puts it into the data folder
/// for the next load; content that does not build is reported with its file and line.
/// </summary>
public sealed class AssetRebuildTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-assets-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The mapping test creates no folder, and deleting a missing one would throw.
        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }
    }

    /// <summary>
    /// The folder decides the name, in lower case: ui/bag/icons.png gives ui/bag.vellum3d. Scripts,
    /// dot files such as an editor's swap file, and files directly in the root give null.
    /// </summary>
    [Theory]
    [InlineData("ui/bag/icons.png", "ui/bag.vellum3d")]
    [InlineData("Localization/zh-Hans.json", "localization.vellum3d")]
    [InlineData("lua/Logic/Game.lua", null)]
    [InlineData("ui/.icons.png.swp", null)]
    [InlineData("readme.txt", null)]
    public void A_saved_file_names_the_bundle_of_its_folder_and_scripts_name_none(string file, string? bundle)
    {
        Assert.Equal(bundle, AssetRebuild.BundleOf("/c", "/c/" + file));
    }

    [Fact]
    public async Task A_saved_text_asset_is_rebuilt_into_the_data_folder_and_a_broken_one_is_reported()
    {
        var content = Path.Combine(_root, "content");
        ProgramRun.CopyUpdateContent(content);
        var run = new ProgramRun(Path.Combine(_root, "data"));

        var running = run.RunAsync("--dev-content", content, "--frames", "600", "--accept-agreement");
        await RunLog.WaitFor(run, running, "game running, scripts started");
        File.WriteAllText(Path.Combine(content, "localization", "zh-Hant.json"), """{ "game_running": "開發中重建" }""");
        await RunLog.WaitFor(run, running, "Dev: rebuilt localization.vellum3d");
        // Read before the broken save, so these bytes are the result of the good one.
        var rebuilt = File.ReadAllBytes(Path.Combine(run.DataFolder, "localization.vellum3d"));
        File.WriteAllText(Path.Combine(content, "localization", "en.json"), "{ bad");
        await RunLog.WaitFor(run, running, "not rebuilt");
        var (code, log) = await running;

        Assert.True(code == 0, log);
        // In "{ bad" the brace is column 1, the space 2 and the offending b 3, hence (1,3).
        Assert.Contains("en.json(1,3): error KB0001: not valid JSON", log);
        using var engine = new EngineInstance();
        // Declared after the engine, so it is disposed before it; the bundle is unloaded earlier
        // still, in the finally block.
        using var current = engine.Enter();
        var bundle = Bundle.OpenBytes(rebuilt, "localization.vellum3d");
        try
        {
            Assert.Contains("開發中重建", bundle.Load<TextAsset>("zh-Hant")!.Text);
        }
        finally
        {
            bundle.Unload(true);
        }
    }
}
