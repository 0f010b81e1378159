using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel.Tests.Script;

public sealed class LuaManagerTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    private IEnumerable<string> Problems(LogLevel from = LogLevel.Warning) =>
        _f.Log.Entries.Where(e => e.Level >= from).Select(e => e.Message);

    [Theory]
    [InlineData("Logic/Game", "lua_logic", "Game.lua.bytes")]
    [InlineData("Main.lua", "lua", "Main.lua.bytes")]
    [InlineData("Main", "lua", "Main.lua.bytes")]
    [InlineData("Game/RoleLogic", "lua_game", "RoleLogic.lua.bytes")]
    [InlineData("view/bag/BagPanel", "lua_view_bag", "BagPanel.lua.bytes")]
    public void ModulePath_GivesBundleKeyAndAssetName(string path, string key, string asset)
    {
        Assert.Equal(key, LuaFileLoader.BundleKey(path));
        Assert.Equal(asset, LuaFileLoader.AssetName(path));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Only_a_development_run_watches_its_scripts_for_endless_loops(bool isDebug)
    {
        Kestrel.Platform.PlatformSettings.Current = Kestrel.Platform.PlatformSettings.Current with { IsDebug = isDebug };
        try
        {
            var manager = _f.AddManager();

            Assert.Equal(isDebug, manager.lua!.Watchdog is { IsRunning: true });
        }
        finally
        {
            Kestrel.Platform.PlatformSettings.Current = new Kestrel.Platform.PlatformSettings();
        }
    }

    [Fact]
    public void AddBundle_ReadsTheLowercasedFile_AndRegistersTheKey_ReplacingAnEarlierOne()
    {
        _f.AddScriptBundle("lua_logic", ("Game", "return 'first'"));
        var manager = _f.AddManager();

        manager.loader!.AddBundle("lua/Lua_Logic.vellum3d");
        Assert.Equal(["lua_logic"], manager.loader.Bundles.Keys);
        Assert.Equal("first", manager.lua!.DoFile("Logic/Game")[0]);

        _f.AddScriptBundle("lua_logic", ("Game", "return 'second'"));
        manager.loader.AddBundle("lua/lua_logic.vellum3d");
        Assert.Equal("second", manager.lua.DoFile("Logic/Game")[0]);
    }

    [Fact]
    public void AddBundle_SkipsMissingAndBrokenFilesSilently_AndTheirScriptsCannotBeOpened()
    {
        Directory.CreateDirectory(Path.Combine(_f.Root, "lua"));
        File.WriteAllText(Path.Combine(_f.Root, "lua", "lua_view.vellum3d"), "not a bundle");
        var manager = _f.AddManager();

        manager.loader!.AddBundle("lua/lua_game.vellum3d");
        manager.loader.AddBundle("lua/lua_view.vellum3d");

        Assert.Empty(manager.loader.Bundles);
        Assert.Empty(Problems());
        var error = Assert.Throws<LuaException>(() => manager.DoFile("Game/RoleLogic"));
        Assert.Contains("cannot open Game/RoleLogic", error.Message);
    }

    [Fact]
    public void InitStart_RunsMainOnce_ThenTheFrameDriverTicksTheHubsAndWaits()
    {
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
        ScriptFixture.Step(3);

        Assert.Equal("helper", ScriptFixture.Eval(manager, "stepped"));
        Assert.Same(manager.SceneObject, manager.loop!.SceneObject);
        Assert.Equal(1.0, ScriptFixture.Eval(manager, "started"));
    }

    [Fact]
    public void BundleModeOff_RegistersNoBundle_AndReadsScriptsFromTheSearchFolder()
    {
        _f.AddBaseBundle("function Main() fromBundle = true end");
        _f.AddPlainScript("Main.lua", "function Main() fromFolder = require('Logic.Helper') end");
        _f.AddPlainScript("Logic/Helper.lua", "return 'plain'");
        var manager = _f.AddManager();
        manager.loader!.BundleMode = false;

        manager.InitStart();

        Assert.Empty(manager.loader.Bundles);
        Assert.Equal([_f.Root + "/lua/?.lua"], manager.loader.SearchPatterns);
        Assert.Equal("plain", ScriptFixture.Eval(manager, "fromFolder"));
        Assert.Null(ScriptFixture.Eval(manager, "fromBundle"));
        Assert.NotNull(ScriptFixture.Eval(manager, "UpdateBeat"));
    }

    [Fact]
    public void ScriptErrors_NameTheScriptsRelativePathAndLine()
    {
        _f.AddBaseBundle("function Main() end");
        _f.AddScriptBundle("lua_logic", ("Game", "Game = {}\nfunction Game.OnInitOK()\n  error('boom')\nend"));
        var manager = _f.AddManager();
        manager.InitStart();
        manager.DoFile("Logic/Game");

        var error = Assert.Throws<LuaException>(() => Util.CallMethod("Game", "OnInitOK"));

        Assert.Contains("Logic/Game.lua:3: boom", error.Message);
        Assert.Contains("Logic/Game.lua:3", error.LuaTraceback);
    }

    [Fact]
    public void CallMethod_ResolvesDottedModules_AndLogsAndSkipsWhatResolvesToNothing()
    {
        var manager = _f.AddManager();
        manager.lua!.DoString("""
            a = { b = { f = function(x, y) return x + y, 'sum' end } }
            Inherits = setmetatable({}, { __index = { f = function() return 1 end } })
            """);

        Assert.Equal([5.0, "sum"], Util.CallMethod("a.b", "f", 2, 3));
        Assert.Null(Util.CallMethod("Inherits", "f"));
        Assert.Null(Util.CallMethod("Game", "EnterBackground"));
        Assert.True(_f.Log.Contains(LogLevel.Warning, "Inherits.f"));
        Assert.True(_f.Log.Contains(LogLevel.Warning, "Game.EnterBackground"));
    }

    [Fact]
    public void CallMethod_WithoutAScriptManager_ReturnsNullAndCallsNothing()
    {
        Assert.Null(Util.CallMethod("Game", "Update"));
    }

    [Fact]
    public void Close_BeforeInitStart_DisposesTheState_AndCallsThenFindNothing()
    {
        var manager = _f.AddManager();
        var lua = manager.lua!;

        manager.Close();
        manager.Close();

        Assert.True(lua.IsDisposed);
        Assert.Null(manager.lua);
        Assert.Null(manager.loader);
        Assert.Null(manager.loop);
        Assert.Null(Util.CallMethod("Game", "Update"));
    }

    [Fact]
    public void Close_AfterStart_DestroysTheDriver_AndLaterFramesRunWithoutTheState()
    {
        _f.AddBaseBundle("function Main() end");
        var manager = _f.AddManager();
        manager.InitStart();
        var driver = manager.loop!;

        manager.Close();
        ScriptFixture.Step(2);

        Assert.False(driver.IsAlive);
        Assert.Empty(Problems(LogLevel.Error));
    }

    [Fact]
    public void ClearMemory_RunsAFullLuaCollection()
    {
        var manager = _f.AddManager();
        manager.lua!.DoString("""
            local p = newproxy(true)
            getmetatable(p).__gc = function() collected = true end
            p = nil
            """);

        Util.ClearMemory();

        Assert.Equal(true, ScriptFixture.Eval(manager, "collected"));
    }

    [Fact]
    public void GetClassType_GivesTheTypeOfAMetatableReference()
    {
        var manager = _f.AddManager();
        var reference = manager.lua!.Bridge.ReferenceOf(typeof(ByteBuffer));

        Assert.Equal(typeof(ByteBuffer), manager.GetClassType(reference));
        Assert.Null(manager.GetClassType(-5));
    }
}
