/*
 * Follows the boot from the finished data to the running Lua scripts. BuildGame packs small
 * scripts that append their names to a Lua table, and Calls reads that table back as one string,
 * so a test can compare the exact order of the calls. LuaInitOk is the signal that the start has
 * completed; the tests step the boot until it turns true, or check that it stays false. The later
 * tests damage a bundle and expect a retry dialog or a repair before the same order of calls
 * appears.
 */
using VellumEngine;

namespace Kestrel.Tests.Boot;

/// <summary>The hand-over to the scripts, on packaged data built from a small content folder.</summary>
public sealed class GameStartTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    /// <summary>
    /// The argument is Lua source pasted into the body of Game.OnInitOK, so a test can make that
    /// one call fail. Main.lua creates the table and must run first, since the other scripts append
    /// to it.
    /// </summary>
    private void BuildGame(string onInitOk)
    {
        var scripts = new Dictionary<string, string>
        {
            ["lua/Main.lua"] = "calls = { 'main' }",
            ["lua/Logic/Game.lua"] = "Game = { OnInitOK = function() " + onInitOk + " end, " +
                "Update = function() calls[#calls + 1] = 'update' end, FixedUpdate = function() end }",
            ["lua/Logic/Network.lua"] = "Network = { Start = function() calls[#calls + 1] = 'network' end, Unload = function() end }",
            ["lua/Game/RoleLogic.lua"] = "calls[#calls + 1] = 'role'",
            ["lua/Game/FightTriggerController.lua"] = "calls[#calls + 1] = 'fight'",
        };
        _boot.BuildPackage(scripts);
    }

    /// <summary>
    /// Runs a line of Lua in the live state, giving for example "main,network,initok". It needs the
    /// Lua state to exist, so call it only after the scripts have begun.
    /// </summary>
    private string Calls() => (string)AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.lua!.DoString("return table.concat(calls, ',')")[0]!;

    [Fact]
    public void The_game_start_runs_the_scripts_in_order_and_the_first_update_comes_on_a_later_frame()
    {
        BuildGame("calls[#calls + 1] = 'initok'");
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = null };
        _boot.Start(fullStartUp: true);
        // Stops at the frame in which the start completes; the comparison after it shows that no
        // update ran in that frame, and the single Step then adds exactly one.
        _boot.RunUntil(() => _boot.Game.LuaInitOk, "the scripts' start");

        Assert.Equal("main,network,initok,role,fight", Calls());
        Assert.Contains("正在加载配置...", _boot.View.Texts(NotiConst.UPDATE_TIP));
        _boot.Step();
        Assert.Equal("main,network,initok,role,fight,update", Calls());
    }

    [Fact]
    public void The_boot_reaches_the_game_start_under_the_logo_and_the_scripts_start_once_it_has_gone()
    {
        BuildGame("calls[#calls + 1] = 'initok'");
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = null };
        _boot.Start(withLogo: true, fullStartUp: true);
        _boot.RunToGameStart();
        // The game start has been reached, yet ten more frames must not start the scripts while
        // the logo object exists.
        for (var i = 0; i < 10; i++)
        {
            _boot.Step();
        }
        Assert.False(_boot.Game.LuaInitOk);

        // Removing the logo is the only change made here, so it is what lets the scripts start.
        EngineObject.Destroy(SceneObject.Find("LOGO")!);
        _boot.RunUntil(() => _boot.Game.LuaInitOk, "the scripts' start");

        Assert.Equal("main,network,initok,role,fight", Calls());
    }

    [Fact]
    public void An_error_in_game_on_init_OK_stops_the_start_and_no_frame_call_reaches_the_scripts()
    {
        // The name is recorded before the error is raised, so the list shows that OnInitOK was
        // entered and nothing after it ran.
        BuildGame("calls[#calls + 1] = 'initok'; error('broken on purpose')");
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = null };
        using var log = Log.Capture();
        _boot.Start(fullStartUp: true);
        _boot.RunUntil(() => log.Contains(LogLevel.Error, "broken on purpose"), "the script error");
        // Frames in which an update would show up in the list if the failed start still passed
        // frame calls on.
        for (var i = 0; i < 5; i++)
        {
            _boot.Step();
        }

        Assert.False(_boot.Game.LuaInitOk);
        Assert.Equal("main,network,initok", Calls());
    }

    [Fact]
    public void A_manifest_bundle_that_cannot_load_shows_a_retry_and_the_retry_starts_the_game()
    {
        BuildGame("calls[#calls + 1] = 'initok'");
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = null };
        var bundle = Path.Combine(_boot.Package, AppConst.AssetDir);
        var saved = File.ReadAllBytes(bundle);
        // Deleted after packing, so the package's manifest still lists it: the extraction skips
        // the file, and the fault appears only when the bundle is loaded.
        File.Delete(bundle);
        using var log = Log.Capture();
        _boot.Start(fullStartUp: true);
        _boot.RunToNotice();

        Assert.Contains(AppConst.AssetDir, _boot.Notice.Last!.Value.Tips);
        Assert.Equal("重试", _boot.Notice.Last!.Value.Button);
        Assert.True(log.Contains(LogLevel.Error, "OnLoadAsset--->>>" + AppConst.AssetDir));
        Assert.False(_boot.Game.LuaInitOk);

        // The file goes into the data folder and not into the package, because the extraction is
        // over and the retry loads from the data folder.
        File.WriteAllBytes(_boot.Data + AppConst.AssetDir, saved);
        _boot.Notice.Confirm();
        _boot.RunUntil(() => _boot.Game.LuaInitOk, "the scripts' start");
        Assert.Equal("main,network,initok,role,fight", Calls());
    }

    // A folder marked current whose script bundle was cut: the start finds no "Logic/Game", checks the folder,
    // and repairs it from the package, or from the update server when the package's copy is not the one listed.
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_truncated_bundle_in_a_current_folder_is_repaired_or_asks_for_a_retry_when_it_cannot_be(bool packageDamagedToo)
    {
        BuildGame("calls[#calls + 1] = 'initok'");
        _boot.Info.Answer = _boot.Info.Answer with { ResVersion = null };
        _boot.Start(fullStartUp: true);
        _boot.RunUntil(() => _boot.Game.LuaInitOk, "the first start");
        _boot.Kill();
        const string Bundle = "lua/lua_logic.vellum3d";
        var good = File.ReadAllBytes(_boot.Data + Bundle);
        // Half the file no longer has the size and checksum listed in files.txt, while the stored
        // marks still call the folder current. Only a check of the files themselves can find this.
        File.WriteAllBytes(_boot.Data + Bundle, good[..(good.Length / 2)]);
        if (packageDamagedToo)
        {
            // Ten bytes cannot match the listed checksum, so the package is no source for the
            // repair and the update server must be asked, which does not have the file yet.
            File.WriteAllBytes(Path.Combine(_boot.Package, Bundle), good[..10]);
        }
        using var log = Log.Capture();
        _boot.Start(fullStartUp: true);

        if (packageDamagedToo)
        {
            _boot.RunToNotice();
            Assert.Equal(("数据文件已损坏，修复失败，请检查网络后重试。\n" + Bundle, "重试", false), _boot.Notice.Last);
            Assert.False(_boot.Game.LuaInitOk);
            var served = Path.Combine(_boot.UpdateFolder, Bundle);
            Directory.CreateDirectory(Path.GetDirectoryName(served)!);
            // The good copy has to be served before Confirm, as the retry asks the server again.
            File.WriteAllBytes(served, good);
            _boot.Notice.Confirm();
        }
        _boot.RunUntil(() => _boot.Game.LuaInitOk, "the repaired start");

        // Names the one damaged bundle in both cases; a higher count would mean that intact files
        // were judged broken.
        Assert.True(log.Contains(LogLevel.Warning, "1 files differ from files.txt, repairing: " + Bundle));
        Assert.Equal(good, File.ReadAllBytes(_boot.Data + Bundle));
        Assert.Equal("main,network,initok,role,fight", Calls());
    }
}
