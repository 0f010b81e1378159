using Kestrel.Scripting.Tests.Fixtures;

namespace Kestrel.Scripting.Tests;

public sealed class LuaWatchdogTests : IDisposable
{
    private static readonly TimeSpan s_limit = TimeSpan.FromMilliseconds(300);
    private readonly RecordingLog _log = new();
    private readonly LuaState _lua;

    public LuaWatchdogTests() => _lua = new LuaState(_log);

    public void Dispose() => _lua.Dispose();

    [Theory]
    // Compiled by the JIT within a few iterations: a count hook alone never fires inside machine code.
    [InlineData("while true do end")]
    [InlineData("local x = 0\n while true do x = x + 1 end")]
    // Interpreted, and inside a coroutine that the callback resumes.
    [InlineData("jit.off(); while true do end")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    public void An_endless_frame_callback_is_stopped_with_a_lua_error_and_its_traceback(string loop)
    {
        Assert.True(_lua.StartWatchdog(s_limit).IsRunning, string.Join("\n", _log.Lines));
        _lua.DoString("function Spin()\n" + loop + "\n end", "@Logic/Spin.lua");
        var spin = _lua.GetFunction("Spin")!;

        var error = Assert.Throws<LuaException>(() => spin.Call(0.016));

        Assert.Contains("the watchdog stopped a call that ran longer than 0.3 s", error.Message);
        Assert.Contains("Logic/Spin.lua", error.LuaTraceback);
        // The state goes on serving the next frame.
        Assert.Equal(3.0, _lua.DoString("jit.on() return 1 + 2")[0]);
    }

    [Fact]
    public void The_newest_state_takes_the_profiler_and_keeps_it_when_an_older_one_closes()
    {
        // As a reload does: the new state starts before the old one is destroyed. LuaJIT profiles one state only.
        var older = new LuaState(_log);
        var first = older.StartWatchdog(s_limit);
        var second = _lua.StartWatchdog(s_limit);

        Assert.False(first.WatchesCompiledCode);
        Assert.True(first.IsRunning);
        Assert.True(second.WatchesCompiledCode);
        older.Dispose();

        var error = Assert.Throws<LuaException>(() => _lua.DoString("while true do end"));
        Assert.Contains("the watchdog stopped", error.Message);
        Assert.True(second.WatchesCompiledCode);
    }

    [Fact]
    public void Calls_that_end_in_time_are_never_stopped_however_many_there_are()
    {
        _lua.StartWatchdog(s_limit);
        _lua.DoString("function Work() local s = 0 for i = 1, 2e6 do s = s + i % 7 end return s end");
        var work = _lua.GetFunction("Work")!;
        var clock = System.Diagnostics.Stopwatch.StartNew();

        // Together far longer than the limit, each well within it.
        while (clock.Elapsed < s_limit * 3)
            work.Call();

        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void A_stopped_watchdog_lets_a_long_call_finish()
    {
        var watchdog = _lua.StartWatchdog(s_limit);
        watchdog.Dispose();

        var result = _lua.DoString("local t = os.clock() while os.clock() - t < 0.6 do end return 'done'");

        Assert.False(watchdog.IsRunning);
        Assert.Equal("done", result[0]);
    }
}
