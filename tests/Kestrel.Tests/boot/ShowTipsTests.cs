/*
 * Starts a boot harness with the logo and checks what confirming a tips dialog does: a Lua
 * callback runs once and is released, while a null callback just lets the dialog close.
 */
using Kestrel.Scripting;

namespace Kestrel.Tests.Boot;

public sealed class ShowTipsTests : IAsyncLifetime
{
    private readonly BootHarness _boot = new();

    public Task InitializeAsync()
    {
        _boot.Start(withLogo: true);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await _boot.DisposeAsync();

    [Fact]
    public void ShowTips_CallsTheScriptOnceOnConfirm_AndReleasesIt()
    {
        using var lua = new LuaState();
        var func = (LuaFunction)lua.DoString("calls = 0; return function() calls = calls + 1 end")[0]!;

        _boot.Game.showTips("确定要退出游戏吗？", "退出", func, showCancel: true);
        Assert.Equal(("确定要退出游戏吗？", "退出", true), _boot.Notice.Last);
        Assert.True(_boot.Notice.IsShown);

        // Calling the stored delegate twice skips the clearing done in Confirm, so a count of 1.0
        // shows that the action itself ignores the second call.
        var confirm = _boot.Notice.ConfirmAction!;
        confirm();
        confirm();
        Assert.Equal(1.0, lua.DoString("return calls")[0]);
        Assert.True(func.IsReleased);
    }

    [Fact]
    public void ShowTips_WithoutAFunction_OnlyHidesOnConfirm()
    {
        _boot.Game.showTips("网络异常", "确定", null, showCancel: false);
        _boot.Notice.Confirm();
        Assert.False(_boot.Notice.IsShown);
    }
}
