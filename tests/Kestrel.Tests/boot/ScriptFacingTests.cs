/*
 * Checks where the boot and the Lua scripts meet: the tips dialog with and without a script
 * callback, and pause events sent while the boot screen is still up. A harness is started with the
 * logo before each test and disposed after it; the tests then work the dialog directly or advance
 * the engine with Step.
 */
using Kestrel.Scripting;

namespace Kestrel.Tests.Boot;

public sealed class ScriptFacingTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();

    public Task InitializeAsync()
    {
        _boot.Start(withLogo: true);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    [Fact]
    public void Show_tips_calls_the_script_once_on_confirm_and_releases_it()
    {
        using var lua = new LuaState();
        var func = (LuaFunction)lua.DoString("calls = 0; return function() calls = calls + 1 end")[0]!;

        _boot.Game.showTips("确定要退出游戏吗？", "退出", func, showCancel: true);
        Assert.Equal(("确定要退出游戏吗？", "退出", true), _boot.Notice.Last);
        Assert.True(_boot.Notice.IsShown);

        // The delegate is held and called twice, bypassing Confirm, which would clear it; the
        // single script call must therefore come from the action itself.
        var confirm = _boot.Notice.ConfirmAction!;
        confirm();
        confirm();
        Assert.Equal(1.0, lua.DoString("return calls")[0]);
        Assert.True(func.IsReleased);
    }

    [Fact]
    public void Show_tips_without_a_function_only_hides_on_confirm()
    {
        _boot.Game.showTips("网络异常", "确定", null, showCancel: false);
        _boot.Notice.Confirm();
        Assert.False(_boot.Notice.IsShown);
    }

    [Fact]
    public void Pause_during_the_boot_screen_reaches_the_scripts_but_no_frame_call_does()
    {
        using var lua = new LuaState();
        lua.DoString("calls = {}; Game = { EnterBackground = function() calls[#calls + 1] = 'bg' end, " +
            "EnterForeground = function() calls[#calls + 1] = 'fg' end, Update = function() calls[#calls + 1] = 'update' end }");
        var scripts = AppFacade.Instance.AddManager<LuaManager>(ManagerName.Lua);
        // The manager's own state goes first: left open, its watchdog would keep the process's profiler.
        scripts.lua!.Dispose();
        scripts.lua = lua;
        _boot.Step();

        // A step follows each change to let the scripts hear of it, and the Update stub would
        // leave its mark in "calls" if a frame call got through.
        VellumEngine.Application.SetPaused(true);
        _boot.Step();
        VellumEngine.Application.SetPaused(false);
        _boot.Step();

        Assert.False(_boot.Game.LuaInitOk);
        Assert.Equal("bg,fg", lua.DoString("return table.concat(calls, ',')")[0]);
    }
}
