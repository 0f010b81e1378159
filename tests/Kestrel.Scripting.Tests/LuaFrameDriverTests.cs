/*
 * Checks that a LuaFrameDriver attached to a state runs the script beats on each engine step and
 * keeps going when a handler fails. The constructor makes a scene object and starts a state with
 * the shipped scripts. Each test then registers Lua handlers, adds the driver to that object,
 * steps the engine and reads the Lua counters back.
 */
using Kestrel.Scripting.Tests.Fixtures;
using VellumEngine;

namespace Kestrel.Scripting.Tests;

/// <summary>Drives the test engine's frame loop.</summary>
public sealed class LuaFrameDriverTests : EngineTest
{
    private readonly RecordingLog _log = new();
    private readonly LuaState _lua;
    private readonly SceneObject _manager;

    public LuaFrameDriverTests()
    {
        // After the base constructor, so the object joins the test's engine.
        _manager = new SceneObject("GameManager");
        _lua = new LuaState(_log);
        _lua.Start(shipped: true);
    }

    /// <summary>
    /// The object goes first, so no driver is left on it when the state it ticks is closed.
    /// </summary>
    public override void Dispose()
    {
        EngineObject.DestroyImmediate(_manager);
        _lua.Dispose();
        base.Dispose();
    }

    [Fact]
    public void DriverTicksTheHubsAndTheWaitsEachFrame()
    {
        _lua.DoString("""
            counts = { update = 0, late = 0, fixed = 0 }
            UpdateBeat:Add(function() counts.update = counts.update + 1 end)
            LateUpdateBeat:Add(function() counts.late = counts.late + 1 end)
            FixedUpdateBeat:Add(function() counts.fixed = counts.fixed + 1 end)
            coroutine.start(function() coroutine.wait(0.25) waited = true end)
            """);
        var driver = _manager.AddComponent<LuaFrameDriver>();
        driver.Attach(_lua);
        var fixedBefore = Time.FixedDeltaTime;

        // Three steps of 0.1 s reach 0.3 s, so the 0.25 s wait ends on the third.
        for (var i = 0; i < 3; i++)
            Engine.Step(0.1f);

        Assert.Equal(3.0, _lua.DoString("return counts.update")[0]);
        Assert.Equal(3.0, _lua.DoString("return counts.late")[0]);
        // The number of fixed steps depends on the engine's setting, and one fewer is allowed for
        // time still carried over. With a fixed step of 0.04, 0.3 / 0.04 is 7.5, so at least 6 are
        // needed.
        Assert.True((double)_lua.DoString("return counts.fixed")[0]! >= Math.Floor(0.3 / fixedBefore) - 1);
        Assert.Equal(true, _lua.DoString("return waited")[0]);
    }

    [Fact]
    public void ScriptErrorIsLoggedOnceWithItsTracebackAndTheFrameGoesOn()
    {
        _lua.DoChunk("UpdateBeat:Add(function() error('tick failed') end) LateUpdateBeat:Add(function() late = (late or 0) + 1 end)"u8,
            "@Logic/Tick.lua");
        _manager.AddComponent<LuaFrameDriver>().Attach(_lua);
        // The driver's error is looked for in the engine's log, not in the state's RecordingLog.
        using var log = Log.Capture();

        for (var i = 0; i < 5; i++)
            Engine.Step(0.1f);

        // Five frames ran with the failing handler registered, yet just one error entry is
        // expected. The late counter reaching 5 shows that LateUpdateBeat still ran in every
        // frame.
        var error = Assert.Single(log.Entries, e => e.Level == LogLevel.Error).Message;
        Assert.StartsWith("Lua: UpdateBeat failed: Kestrel.Scripting.LuaException: UpdateBeat: Logic/Tick.lua:1: tick failed", error);
        Assert.Contains("stack traceback:\n\tLogic/Tick.lua:1: in function <Logic/Tick.lua:1>", error);
        Assert.Equal(5.0, _lua.DoString("return late")[0]);
    }
}
