/*
 * Checks the script manager around its Lua state: finding scripts in bundles or folders, running
 * Main, ticking the hubs each frame, calling module functions from C# and closing down. Tests
 * write bundles or plain scripts through a ScriptFixture, get the manager from AddManager and read
 * results back as Lua globals with Eval. AddManager already supplies an open state and a loader;
 * InitStart then loads the base scripts and runs Main, so whatever Main needs is written before
 * that call.
 */
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Script;

using Util = Kestrel.Util;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Messages at the given level or above; by default warnings count as problems too.
    /// </summary>
    private IEnumerable<string> Problems(LogLevel from = LogLevel.Warning) =>
        _f.Log.Entries.Where(e => e.Level >= from).Select(e => e.Message);

    /// <summary>
    /// The folders give the key, lower-cased and joined with underscores after "lua", so
    /// "view/bag/BagPanel" becomes "lua_view_bag" and a path without a folder is just "lua". The
    /// asset name keeps its case, and a ".lua" already present is not doubled.
    /// </summary>
    [Theory]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Game/RoleLogic", "lua_game", "RoleLogic.lua.bytes")]
    [InlineData("view/bag/BagPanel", "lua_view_bag", "BagPanel.lua.bytes")]
    public void ModulePath_gives_bundle_key_and_asset_name(string path, string key, string asset)
    {
        Assert.Equal(key, LuaFileLoader.BundleKey(path));
        Assert.Equal(asset, LuaFileLoader.AssetName(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_development_run_watches_its_scripts_for_endless_loops(bool isDebug)
    {
        // Set before the manager is added, because the check looks at the state that AddManager
        // creates.
        Kestrel.Platform.PlatformSettings.Current = Kestrel.Platform.PlatformSettings.Current with { IsDebug = isDebug };
        try
        {
            var manager = _f.AddManager();

            // The pattern is false for a missing watchdog as well as for a stopped one, so either
            // satisfies the non-debug case.
            Assert.Equal(isDebug, manager.lua!.Watchdog is { IsRunning: true });
        }
        finally
        {
            // The settings are static and shared with other tests, so the defaults are put back
            // even when the assertion fails.
            Kestrel.Platform.PlatformSettings.Current = new Kestrel.Platform.PlatformSettings();
        }
    }

    [Fact]
    public void AddBundle_reads_the_lowercased_file_and_registers_the_key_replacing_an_earlier_one()
    {
        _f.AddScriptBundle("lua_logic", ("Game", "return 'first'"));
        var manager = _f.AddManager();

        // The mixed-case path still finds the lower-case file, and the key is its name without
        // folder and extension.
        manager.loader!.AddBundle("lua/Lua_Logic.vellum3d");
        Assert.Equal(["lua_logic"], manager.loader.Bundles.Keys);
        Assert.Equal("first", manager.lua!.DoFile("Logic/Game")[0]);

        _f.AddScriptBundle("lua_logic", ("Game", "return 'second'"));
        // Registering the same file again replaces the earlier bundle under its key, and DoFile
        // runs the script afresh, so the new text shows.
        manager.loader.AddBundle("lua/lua_logic.vellum3d");
        Assert.Equal("second", manager.lua.DoFile("Logic/Game")[0]);
    }

    [Fact]
    public void AddBundle_skips_missing_and_broken_files_silently_and_their_scripts_cannot_be_opened()
    {
        Directory.CreateDirectory(Path.Combine(_f.Root, "lua"));
        // Two failures are prepared: lua_game does not exist, and lua_view exists but is not a
        // bundle.
        File.WriteAllText(Path.Combine(_f.Root, "lua", "lua_view.vellum3d"), "not a bundle");
        var manager = _f.AddManager();

        manager.loader!.AddBundle("lua/lua_game.vellum3d");
        manager.loader.AddBundle("lua/lua_view.vellum3d");

        Assert.Empty(manager.loader.Bundles);
        // Not even a warning is logged; the failure first shows when a script from the bundle is
        // opened.
        Assert.Empty(Problems());
        var error = Assert.Throws<LuaException>(() => manager.DoFile("Game/RoleLogic"));
        Assert.Contains("cannot open Game/RoleLogic", error.Message);
    }

    [Fact]
    public void InitStart_runs_main_once_then_the_frame_driver_ticks_the_hubs_and_waits()
    {
        // Main counts its runs and starts a coroutine that waits two steps before setting stepped,
        // so the global appears only if frames really tick the hubs.
        _f.AddBaseBundle("""
            started = 0
            function Main()
              started = started + 1
              local Helper = require "Logic.Helper"
              coroutine.start(function()
                coroutine.step(2)
                stepped = Helper.name
              end)
            end
            """);
        _f.AddScriptBundle("lua_logic", ("Helper", "return { name = 'helper' }"));
        var manager = _f.AddManager();

        manager.InitStart();
        Assert.Equal(1.0, ScriptFixture.Eval(manager, "started"));
        Assert.Null(ScriptFixture.Eval(manager, "stepped"));
        // Three frames are enough for the two-step wait.
        ScriptFixture.Step(3);

        Assert.Equal("helper", ScriptFixture.Eval(manager, "stepped"));
        Assert.Same(manager.SceneObject, manager.loop!.SceneObject);
        Assert.Equal(1.0, ScriptFixture.Eval(manager, "started"));
    }

    [Fact]
    public void Bundle_mode_off_registers_no_bundle_and_reads_scripts_from_the_search_folder()
    {
        // Both sources define Main but set different globals, which shows afterwards which one
        // ran.
        _f.AddBaseBundle("function Main() fromBundle = true end");
        _f.AddPlainScript("Main.lua", "function Main() fromFolder = require('Logic.Helper') end");
        _f.AddPlainScript("Logic/Helper.lua", "return 'plain'");
        var manager = _f.AddManager();
        // Has to be switched off before InitStart, which would otherwise register the base bundle.
        manager.loader!.BundleMode = false;

        manager.InitStart();

        Assert.Empty(manager.loader.Bundles);
        Assert.Equal([_f.Root + "/lua/?.lua"], manager.loader.SearchPatterns);
        Assert.Equal("plain", ScriptFixture.Eval(manager, "fromFolder"));
        Assert.Null(ScriptFixture.Eval(manager, "fromBundle"));
        // The start-up scripts are present in this mode as well.
        Assert.NotNull(ScriptFixture.Eval(manager, "UpdateBeat"));
    }

    [Fact]
    public void Script_errors_name_the_scripts_relative_path_and_line()
    {
        _f.AddBaseBundle("function Main() end");
        // The error call stands on the third line of this text, which is where the 3 in the
        // expected messages comes from.
        _f.AddScriptBundle("lua_logic", ("Game", "Game = {}\nfunction Game.OnInitOK()\n  error('boom')\nend"));
        var manager = _f.AddManager();
        manager.InitStart();
        manager.DoFile("Logic/Game");

        var error = Assert.Throws<LuaException>(() => Util.CallMethod("Game", "OnInitOK"));

        Assert.Contains("Logic/Game.lua:3: boom", error.Message);
        Assert.Contains("Logic/Game.lua:3", error.LuaTraceback);
    }

    [Fact]
    public void CallMethod_resolves_dotted_modules_and_logs_and_skips_what_resolves_to_nothing()
    {
        var manager = _f.AddManager();
        manager.lua!.DoString("""
            a = { b = { f = function(x, y) return x + y, 'sum' end } }
            Inherits = setmetatable({}, { __index = { f = function() return 1 end } })
            """);

        // All return values come back, and Lua numbers arrive as doubles: 2 + 3 gives 5.0.
        Assert.Equal([5.0, "sum"], Util.CallMethod("a.b", "f", 2, 3));
        // The function is reachable only through __index, and the lookup does not follow
        // metatables, so it counts as absent.
        Assert.Null(Util.CallMethod("Inherits", "f"));
        Assert.Null(Util.CallMethod("Game", "EnterBackground"));
        Assert.True(_f.Log.Contains(LogLevel.Warning, "Inherits.f"));
        Assert.True(_f.Log.Contains(LogLevel.Warning, "Game.EnterBackground"));
    }

    [Fact]
    public void CallMethod_without_a_script_manager_returns_null_and_calls_nothing()
    {
        // No manager has been added in this test, so there is no state to call into.
        Assert.Null(Util.CallMethod("Game", "Update"));
    }

    [Fact]
    public void Close_before_init_start_disposes_the_state_and_calls_then_find_nothing()
    {
        var manager = _f.AddManager();
        // Kept in a local because Close clears the manager's own reference.
        var lua = manager.lua!;

        manager.Close();
        // A second Close must be accepted.
        manager.Close();

        Assert.True(lua.IsDisposed);
        Assert.Null(manager.lua);
        Assert.Null(manager.loader);
        Assert.Null(manager.loop);
        Assert.Null(Util.CallMethod("Game", "Update"));
    }

    [Fact]
    public void Close_after_start_destroys_the_driver_and_later_frames_run_without_the_state()
    {
        _f.AddBaseBundle("function Main() end");
        var manager = _f.AddManager();
        manager.InitStart();
        var driver = manager.loop!;

        manager.Close();
        // These frames would bring up an error if the driver still ticked the closed state.
        ScriptFixture.Step(2);

        Assert.False(driver.IsAlive);
        Assert.Empty(Problems(LogLevel.Error));
    }

    [Fact]
    public void ClearMemory_runs_a_full_lua_collection()
    {
        var manager = _f.AddManager();
        // Lua 5.1 tables have no finalizers, so newproxy supplies a userdata whose __gc sets a
        // global. Once p is nil, only a collection can run it.
        manager.lua!.DoString("""
            local p = newproxy(true)
            getmetatable(p).__gc = function() collected = true end
            p = nil
            """);

        Util.ClearMemory();

        Assert.Equal(true, ScriptFixture.Eval(manager, "collected"));
    }

    [Fact]
    public void GetClassType_gives_the_type_of_a_metatable_reference()
    {
        var manager = _f.AddManager();
        var reference = manager.lua!.Bridge.ReferenceOf(typeof(ByteBuffer));

        Assert.Equal(typeof(ByteBuffer), manager.GetClassType(reference));
        // No class table has a negative reference, so the lookup yields null.
        Assert.Null(manager.GetClassType(-5));
    }
}
