/*
 * Drives the real program through a full debugger session and checks that the game truly stands
 * still at a breakpoint. The test copies the sample content, finds the line to stop at, starts the
 * program and learns the debugger's port from its log. A DapClient then sets the breakpoint,
 * inspects the stopped frame, clears the breakpoint and continues. The run must still reach its
 * 600 frames and exit with 0, which shows that the stop did no lasting harm.
 */
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;

namespace Kestrel.Desktop.Tests.Dev;

/// <summary>
/// The real program with --debug-port, driven by a Debug Adapter Protocol client over loopback: a breakpoint in the
/// sample game's Game.Update stops the game, a local is read and an expression evaluated there, the engine loop
/// stands still meanwhile, and the game runs on after continue.
/// </summary>
public sealed partial class DebuggerRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "kestrel-dap-" + Guid.NewGuid().ToString("N"));

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public async Task A_breakpoint_in_the_sample_stops_the_game_shows_a_local_and_continue_lets_it_run_on()
    {
        var content = Path.Combine(_root, "content");
        ProgramRun.CopyUpdateContent(content);
        var script = Path.Combine(content, "lua", "Logic", "Game.lua");
        var line = Array.FindIndex(File.ReadAllLines(script), l => l.Trim() == "Game.frames = frames") + 1;
        Assert.True(line > 0, "the sample's Game.Update sets Game.frames from a local");
        var run = new ProgramRun(Path.Combine(_root, "data"));

        // Port 0 lets the system pick a free port, so the test cannot collide with another
        // program; the log names the actual number.
        var running = run.RunAsync("--debug-port", "0", "--dev-content", content, "--frames", "600", "--accept-agreement");
        await RunLog.WaitFor(run, running, "Debugger: listening");
        var port = int.Parse(ListeningPort().Match(RunLog.Read(run)).Groups[1].Value);
        await using var dap = new DapClient();
        await dap.ConnectAsync(port);

        Assert.True(Succeeded(await dap.RequestAsync("initialize", new JsonObject { ["adapterID"] = "kestrel" })));
        await dap.EventAsync("initialized");
        // Set before configurationDone, which ends the client's setup in the protocol; the answer
        // must already call the breakpoint verified.
        var set = await dap.RequestAsync("setBreakpoints", new JsonObject
        {
            ["source"] = new JsonObject { ["path"] = script },
            ["breakpoints"] = new JsonArray(new JsonObject { ["line"] = line }),
        });
        Assert.True((bool)set["body"]!["breakpoints"]![0]!["verified"]!);
        Assert.True(Succeeded(await dap.RequestAsync("configurationDone")));

        var stopped = await dap.EventAsync("stopped");
        Assert.Equal("breakpoint", (string?)stopped["body"]!["reason"]);
        var top = (await dap.RequestAsync("stackTrace", new JsonObject { ["threadId"] = 1 }))["body"]!["stackFrames"]![0]!;
        Assert.Equal((script, line), ((string?)top["source"]!["path"], (int)top["line"]!));
        // Each answer holds the key to the next request: the frame's id gives its scopes, and the
        // reference of the Locals scope gives its variables.
        var scopes = (await dap.RequestAsync("scopes", new JsonObject { ["frameId"] = (int)top["id"]! }))["body"]!["scopes"]!.AsArray();
        var locals = (int)scopes.Single(s => (string?)s!["name"] == "Locals")!["variablesReference"]!;
        var variables = (await dap.RequestAsync("variables", new JsonObject { ["variablesReference"] = locals }))["body"]!["variables"]!.AsArray();
        var frames = double.Parse((string)variables.Single(v => (string?)v!["name"] == "frames")!["value"]!);
        Assert.True(frames >= 1);
        // The game stops before the line runs, so the local is already counted up while
        // Game.frames holds the previous value: with frames at 5, Game.frames is still 4.
        Assert.Equal((frames - 1).ToString(), await Evaluate(dap, "Game.frames"));
        await Task.Delay(300);
        // The same value after 300 ms shows that no further Update has run.
        Assert.Equal((frames - 1).ToString(), await Evaluate(dap, "Game.frames"));

        // An empty list replaces the file's breakpoints. Were the old one left, the next Update
        // would stop again and the run would not reach its last frame.
        await dap.RequestAsync("setBreakpoints", new JsonObject { ["source"] = new JsonObject { ["path"] = script }, ["breakpoints"] = new JsonArray() });
        Assert.True(Succeeded(await dap.RequestAsync("continue", new JsonObject { ["threadId"] = 1 })));
        await dap.EventAsync("continued");
        var (code, log) = await running;

        Assert.True(code == 0, log);
        Assert.Contains("Debugger: the game stands at a breakpoint; the engine loop waits", log);
        Assert.Contains("engine loop stopped after 600 frames", log);
    }

    /// <summary>
    /// Group 1 captures the port number.
    /// </summary>
    [GeneratedRegex(@"Debugger: listening for a Debug Adapter Protocol client on 127\.0\.0\.1:(\d+)")]
    private static partial Regex ListeningPort();

    private static bool Succeeded(JsonObject response) => (bool)response["success"]!;

    private static async Task<string?> Evaluate(DapClient dap, string expression) =>
        (string?)(await dap.RequestAsync("evaluate", new JsonObject { ["expression"] = expression, ["frameId"] = 1 }))["body"]!["result"];
}
