/*
 * Runs two small modules, a global table and one loaded through require, then reloads changed
 * source and checks that scripts keep the same table while its functions are replaced. The
 * constructor calls Update and Add twice each, so tests start from frames = 2 and count = 2, and
 * the expected numbers build on that. New sources come from Replace on the two constants, so the
 * replaced texts must stay in them.
 */
using System.Text;
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests.Dev;

public sealed class ScriptReloaderTests : IDisposable
{
    // A global module with data, and a required one whose functions reach their table through a local upvalue.
    private const string GlobalModule = """
        Game = { frames = 0, tags = { "a" } }
        function Game.Update() Game.frames = Game.frames + 1 end
        function Game.Version() return 1 end
        """;

    private const string LocalModule = """
        local M = { count = 0 }
        local function bump(n) M.count = M.count + n end
        function M.Add() bump(1) return M.count end
        return M
        """;

    private readonly LuaState _lua = new(new RecordingLog());
    private readonly Kestrel.Scripting.Dev.ScriptReloader _reloader;

    public ScriptReloaderTests()
    {
        _reloader = new Kestrel.Scripting.Dev.ScriptReloader(_lua);
        _lua.DoString(GlobalModule, "@Logic/Game.lua");
        // The preload entry lets require find the module without a file. Its name has a dot where
        // Reload is given a slash, and Reload answers with the dotted form.
        _lua.DoString("package.preload['Logic.Counter'] = function() " + LocalModule + " end; Counter = require 'Logic.Counter'");
        _lua.DoString("held = Game; Game.Update(); Game.Update(); Counter.Add(); Counter.Add()");
    }

    public void Dispose()
    {
        _reloader.Dispose();
        _lua.Dispose();
    }

    [Fact]
    public void A_global_module_gets_the_new_functions_and_keeps_its_table_and_data()
    {
        var kept = _reloader.Reload("Logic/Game", Encoding.UTF8.GetBytes(GlobalModule.Replace("return 1", "return 2").Replace("+ 1 end", "+ 10 end")));

        Assert.Equal("Game", kept);
        Assert.Equal(true, _lua.DoString("return held == Game")[0]);
        Assert.Equal(2.0, _lua.DoString("return Game.Version()")[0]);
        // The kept 2 plus the new step of 10. The reloaded source also says frames = 0; had that
        // won, the result would be 10.
        Assert.Equal(12.0, _lua.DoString("Game.Update() return Game.frames")[0]);
        Assert.Equal("a", _lua.DoString("return Game.tags[1]")[0]);
        // The host calls Game.Update by name: its cached handle must now reach the new function.
        _lua.GetFunction("Game.Update")!.Call();
        Assert.Equal(22.0, _lua.DoString("return Game.frames")[0]);
    }

    [Fact]
    public void A_required_module_keeps_its_table_and_the_new_code_reaches_it_through_its_upvalues()
    {
        var kept = _reloader.Reload("Logic/Counter", Encoding.UTF8.GetBytes(LocalModule.Replace("bump(1)", "bump(100)")));

        Assert.Equal("Logic.Counter", kept);
        Assert.Equal(true, _lua.DoString("return package.loaded['Logic.Counter'] == Counter")[0]);
        // count was 2; the new Add bumps the kept table, not the fresh one the new chunk made.
        Assert.Equal(102.0, _lua.DoString("return Counter.Add()")[0]);
    }

    [Fact]
    public void A_module_migrates_its_data_in_reload_with_the_kept_table()
    {
        // The appended text opens with an empty line because GlobalModule ends without a line
        // break; otherwise its last end would run into function. __reload receives the kept table,
        // so migrated is 2 * 100 = 200.
        _reloader.Reload("Logic/Game", Encoding.UTF8.GetBytes(GlobalModule + """

            function Game.__reload(old) old.migrated = old.frames * 100 end
            """));

        Assert.Equal(200.0, _lua.DoString("return held.migrated")[0]);
    }

    [Fact]
    public void A_syntax_error_names_file_and_line_and_the_old_code_keeps_running()
    {
        var error = Assert.Throws<LuaException>(() => _reloader.Reload("Logic/Game", Encoding.UTF8.GetBytes("Game = {\n x = = 1\n")));

        Assert.Equal("Logic/Game.lua:2", error.ScriptPosition);
        // A chunk that does not compile never runs, so the old Update still adds 1 to the old
        // table: 2 becomes 3.
        Assert.Equal(3.0, _lua.DoString("Game.Update() return Game.frames")[0]);
    }
}
