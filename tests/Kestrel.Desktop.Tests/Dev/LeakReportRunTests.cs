using System.Text.Json;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>
/// The real program in development mode: a script that keeps destroyed scene objects in a table asks for the leak
/// report, and the run's end writes it again; both name the table's path and the destroyed objects.
/// </summary>
public sealed class LeakReportRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-leaks-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_table_keeping_destroyed_objects_shows_in_the_report_asked_for_and_in_the_one_at_exit()
    {
        var content = Path.Combine(_root, "content");
        ProgramRun.CopyUpdateContent(content);
        var run = new ProgramRun(Path.Combine(_root, "data"));

        var running = run.RunAsync("--dev-content", content, "--frames", "600", "--accept-agreement");
        await RunLog.WaitFor(run, running, "game running, scripts started");
        File.WriteAllText(Path.Combine(content, "lua", "Leaky.lua"), "");
        await RunLog.WaitFor(run, running, "Leaky.lua saved");
        // Reloading a script that has run is what runs new code; Main.lua has run.
        File.AppendAllText(Path.Combine(content, "lua", "Main.lua"), """

            LeakBox = {}
            for i = 1, 3 do
              local go = VellumEngine.SceneObject.New("Leaked" .. i)
              LeakBox[i] = go
              VellumEngine.EngineObject.DestroyImmediate(go)
            end
            Kestrel.Util.Log("leak report counted " .. Kestrel.Util.LeakReport() .. " objects")
            """);
        var (code, log) = await running;

        Assert.True(code == 0, log);
        Assert.Contains("Leaks (asked by a script): Lua references", log);
        Assert.Contains("Leaks (at exit): Lua references", log);
        Assert.Contains("Leaks: destroyed SceneObject 'Leaked2' is still referenced at _G.LeakBox[2]", log);
        Assert.Matches(@"leak report counted \d+ objects", log);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.StateFolder, "leak-report.json")));
        var destroyed = json.RootElement.GetProperty("destroyed").EnumerateArray().Select(e => e.GetProperty("path").GetString()).Order();
        Assert.Equal(["_G.LeakBox[1]", "_G.LeakBox[2]", "_G.LeakBox[3]"], destroyed);
    }
}
