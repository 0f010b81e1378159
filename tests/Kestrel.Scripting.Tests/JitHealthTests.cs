/*
 * Checks the JIT probe in both outcomes: a fresh state must report healthy and log no error, and a
 * state whose JIT was switched off must report unhealthy and log why.
 */
using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class JitHealthTests
{
    [Fact]
    public void HealthyStateCompilesTheProbe()
    {
        var log = new RecordingLog();
        using var lua = new LuaState(log);

        Assert.True(lua.Jit!.IsHealthy, lua.Jit.ToString());
        Assert.DoesNotContain(log.Lines, line => line.StartsWith("E "));
    }

    [Fact]
    public void JitThatCompilesNothingIsLogged()
    {
        var log = new RecordingLog();
        // The constructor's check is turned off, so the logged line can only come from the Check
        // call made after jit.off().
        using var lua = new LuaState(log, checkJit: false);
        lua.DoString("jit.off()");

        var report = JitHealth.Check(lua);

        Assert.False(report.IsHealthy);
        Assert.Contains(log.Lines, line => line.StartsWith("E Lua: the JIT is not working (jit off"));
    }
}
