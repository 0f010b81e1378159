/*
 * Runs a booted game whose Lua update function fails or hangs, and checks what reaches the log and
 * the on-screen error banner. BootGame packages a small set of scripts and starts the game, Frames
 * steps it, and Errors reads the messages captured so far. Repeated errors are held back and
 * counted, so the tests depend on exact frame numbers: the script's counter Game.n decides which
 * error is raised in which frame.
 */
using Kestrel.Platform;
using Kestrel.Tests.Boot;
using VellumEngine;

namespace Kestrel.Tests.Script;

/// <summary>A game whose Game.Update fails every frame, booted from packaged data as the program boots it.</summary>
// The watchdog test needs the process's one LuaJIT profiler, which a state on another thread would hold.
[Collection(ProcessWideCollection.Name)]
public sealed class FrameErrorTests : IAsyncLifetime
{
    /// <summary>
    /// Prefix that the engine side puts before an error from the update callback. Both the full
    /// first report and the later repeat summary start with it.
    /// </summary>
    private const string Context = "GameManager.OnFrame of 'GameManager' failed";

    // Frames 1-30 fail in a nested function (line 2), frames 31-35 with another error (line 7), then it stops.
    private const string GameScript = """
        Game = { n = 0 }
        local function broken() local t = nil; return t.field end
        function Game.OnInitOK() end
        function Game.FixedUpdate() end
        function Game.Update()
          Game.n = Game.n + 1
          if Game.n <= 30 then broken() elseif Game.n <= 35 then error("second failure") end
        end
        """;

    private readonly BootHarness _boot = new();
    private readonly LogCapture _log = Log.Capture();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The capture ends before the harness shuts down, so messages from the shutdown do not
        // enter it.
        _log.Dispose();
        await _boot.DisposeAsync();
    }

    private void BootGame(string gameScript = GameScript)
    {
        var scripts = new Dictionary<string, string>
        {
            ["lua/Main.lua"] = "",
            ["lua/Logic/Game.lua"] = gameScript,
            ["lua/Logic/Network.lua"] = "Network = { Start = function() end, Unload = function() end }",
            ["lua/Game/RoleLogic.lua"] = "",
            ["lua/Game/FightTriggerController.lua"] = "",
        };
        _boot.BuildPackage(scripts);
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = null };
        _boot.Start(fullStartUp: true);
        // Tests count frames from this point. Their numbers hold only because Game.Update has not
        // run before the scripts report that they are ready, so the first stepped frame sets
        // Game.n to 1.
        _boot.RunUntil(() => _boot.Game.LuaInitOk, "the scripts' start");
    }

    private void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            _boot.Step();
        }
    }

    /// <summary>
    /// Returns a snapshot in logging order, so it has to be called again after further frames.
    /// </summary>
    private string[] Errors() => _log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    [Fact]
    public void A_failing_Game_Update_is_logged_once_with_its_traceback_and_its_repeats_are_counted()
    {
        BootGame();
        Frames(30);

        var first = Assert.Single(Errors());
        // Positions such as Logic/Game.lua:2 count lines within the script text above, so adding
        // or removing a line there changes the expected messages.
        Assert.StartsWith(Context + ": Kestrel.Scripting.LuaException: Logic/Game.lua:2: attempt to index local 't' (a nil value)", first);
        Assert.Contains("\nstack traceback:\n\tLogic/Game.lua:2: in function 'broken'\n\tLogic/Game.lua:7: in function", first);
        Assert.Equal("Logic/Game.lua:2", ScriptErrorBanner.Current!.Position);

        // Frame 31 raises a different error, which closes the first series. Its summary says 29
        // because the first of the 30 failures was logged in full. With the new error's own report
        // that makes three entries.
        Frames(1);
        var errors = Errors();
        Assert.Equal(3, errors.Length);
        Assert.Equal(Context + ": Logic/Game.lua:2: attempt to index local 't' (a nil value) … repeated 29 times", errors[1]);
        Assert.StartsWith(Context + ": Kestrel.Scripting.LuaException: Logic/Game.lua:7: second failure", errors[2]);

        // Four more frames repeat the second error up to frame 35, then the script stops failing.
        // The rest steps through the quiet time at 60 frames a second with 10 frames to spare,
        // after which the summary is written without a new error to trigger it.
        Frames(4 + (int)(RepeatedErrors.QuietSeconds * 60) + 10);
        errors = Errors();
        Assert.Equal(4, errors.Length);
        Assert.Equal(Context + ": Logic/Game.lua:7: second failure … repeated 4 times", errors[3]);
    }

    [Fact]
    public void In_a_development_build_the_banner_shows_the_last_distinct_error_above_everything()
    {
        BootGame();
        Frames(31);

        var banner = ScriptErrorBanner.Current;
        Assert.NotNull(banner);
        Assert.Equal("Logic/Game.lua:7: second failure", banner.Message);
        Assert.Equal("Logic/Game.lua:7", banner.Position);
        // The banner takes the position out of the message and shows it in the heading, with the
        // bare text below.
        Assert.Equal("Lua error  Logic/Game.lua:7\nsecond failure", banner.Shown);
        Assert.Equal(int.MaxValue, banner.SceneObject.GetComponent<Canvas>()!.SortOrder);
        var graphics = new[] { "Strip", "Strip/Text" }.Select(path => banner.Transform.Find(path)!.SceneObject.GetComponent<Graphic>()!);
        // The banner lies above everything, so its graphics must not be raycast targets, or they
        // would take input meant for the game beneath.
        Assert.All(graphics, g => Assert.False(g.RaycastTarget));
    }

    [Fact]
    public void A_packaged_build_shows_no_banner()
    {
        BootGame();
        // The switch comes after the boot but before the first failing frame, so no banner exists
        // yet. Logging is unaffected and still reports the error once.
        PlatformSettings.Current = PlatformSettings.Current with { IsDebug = false };
        Frames(3);

        Assert.Single(Errors());
        Assert.Null(ScriptErrorBanner.Current);
    }

    [Fact]
    public void An_endless_Game_Update_in_a_development_run_is_stopped_by_the_watchdog_and_the_game_goes_on()
    {
        BootGame("""
            Game = { n = 0 }
            function Game.OnInitOK() end
            function Game.FixedUpdate() end
            function Game.Update()
              Game.n = Game.n + 1
              if Game.n == 2 then while true do end end
            end
            """);
        // Without the profiler the compiled loop could not be interrupted and the test would hang instead of failing.
        Assert.True(_boot.Game.SceneObject.GetComponent<LuaManager>()!.lua!.Watchdog!.WatchesCompiledCode);
        Frames(4);

        var error = Assert.Single(Errors());
        Assert.StartsWith(Context + ": Kestrel.Scripting.LuaException: Logic/Game.lua:6: the watchdog stopped a call that ran longer than 5 s", error);
        Assert.Contains("\nstack traceback:\n", error);
        // The counter is raised before the loop starts, so the stopped second frame still counts
        // and the condition is false from the third frame on. Reaching 4 shows that updates
        // continued after the stop.
        Assert.Equal(4.0, _boot.Game.SceneObject.GetComponent<LuaManager>()!.lua!.DoString("return Game.n")[0]);
    }
}
