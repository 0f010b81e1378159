using System.Collections.Concurrent;
using Kestrel.DevServers;
using Kestrel.Tools.Bundling;

namespace Kestrel.Desktop.Tests;

/// <summary>
/// The program from a fresh data folder to the running game, headless, against the development servers it starts
/// itself; then a second start on the same folder; then a start against servers announcing newer resources.
/// </summary>
public sealed class EndToEndTests : IDisposable
{
    // Real-time frames at 60 per second: the logo, extraction, version check and update take about three seconds.
    private const string Frames = "600";
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-e2e-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task Fresh_start_extracts_and_updates_second_start_skips_both_newer_resources_fetch_only_the_changed_files()
    {
        var run = new ProgramRun(Path.Combine(_root, "data"));
        var served = Path.Combine(ProgramRun.ProgramFolder, "devupdate", "files.txt");

        var (code, log) = await run.RunAsync("--frames", Frames, "--accept-agreement");
        Assert.True(code == 0, log);
        Assert.Contains("Kestrel: the first-run agreement was accepted with --accept-agreement", log);
        Assert.Contains("GameManager: extracting", log);
        Assert.Contains("DevServers: update file /update/lua/lua_logic.vellum3d", log);
        Assert.Matches("GameManager: update to resources [0-9]+ complete", log);
        Assert.Contains("Game: OnInitOK, resource version 2", log);
        Assert.Contains("Kestrel: game running, scripts started", log);
        Assert.Contains("LoginPanel: shown", log);
        Assert.Contains("Kestrel: boot reached the game start", log);
        Assert.Empty(DataFolderCheck.Mismatches(run.DataFolder, served));

        // From here on the runs end once the scripts have started; exit code 0 says they did.
        (code, log) = await run.RunAsync("--frames", Frames, "--exit-after-start");
        Assert.True(code == 0, log);
        Assert.Contains("GameManager: data folder is current, no extraction", log);
        Assert.Matches("GameManager: resources [0-9]+ are current", log);
        Assert.DoesNotContain("GameManager: extracting", log);
        Assert.DoesNotContain("DevServers: update file", log);
        Assert.Contains("Game: OnInitOK", log);

        var newer = BuildNewerResources();
        var requested = new ConcurrentQueue<string>();
        await using var update = new UpdateFileServer(0, newer);
        update.Requested += path => requested.Enqueue(path);
        await using var info = new InfoServer(0, new InfoAnswer { ResVersion = "2100000000", UpdateUrl = update.Url });
        info.Asked += query => info.Answer = info.Answer with { Version = query["v"] };

        (code, log) = await run.RunAsync("--frames", Frames, "--exit-after-start", "--info-url", info.Url);
        Assert.True(code == 0, log);
        Assert.DoesNotContain("DevServers:", log);
        Assert.Contains("GameManager: update to resources 2100000000 complete", log);
        var expected = DataFolderCheck.Changed(served, Path.Combine(newer, "files.txt"));
        // Only the changed script's bundle and the bundle manifest: unchanged content rebuilds to the same bytes.
        Assert.Equal(["gamedata", "lua/lua_game.vellum3d"], expected);
        var downloaded = requested.Where(p => p != "/update/files.txt").Select(p => p["/update/".Length..]).Order(StringComparer.Ordinal);
        Assert.Equal(expected, downloaded);
        Assert.Empty(DataFolderCheck.Mismatches(run.DataFolder, Path.Combine(newer, "files.txt")));
    }

    // The update folder's content, laid out as the build lays it, with one more script changed.
    private string BuildNewerResources()
    {
        var content = Path.Combine(_root, "newer-content");
        ProgramRun.CopyUpdateContent(content);
        File.AppendAllText(Path.Combine(content, "lua", "Game", "RoleLogic.lua"), "\n-- resources 3\n");
        var output = Path.Combine(_root, "newer");
        BundleBuilder.Build(new BundleBuildOptions(content, output));
        return output;
    }
}
