using Fixtures;
using VellumEngine;

namespace Kestrel.Scripting.Tests;

/// <summary>Drives the engine's frame loop, which is process-wide.</summary>
[Collection(EngineCollection.Name)]
public sealed class LuaFrameDriverTests : IDisposable
{
    private readonly RecordingLog _log = new();
    private readonly LuaState _lua;
    private readonly SceneObject _manager = new("GameManager");

    public LuaFrameDriverTests()
    {
        _lua = new LuaState(_log);
        _lua.Start(shipped: true);
    }

    public void Dispose()
    {
        EngineObject.DestroyImmediate(_manager);
        _lua.Dispose();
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

        for (var i = 0; i < 3; i++)
            Engine.Step(0.1f);

        Assert.Equal(3.0, _lua.DoString("return counts.update")[0]);
        Assert.Equal(3.0, _lua.DoString("return counts.late")[0]);
        Assert.True((double)_lua.DoString("return counts.fixed")[0]! >= Math.Floor(0.3 / fixedBefore) - 1);
        Assert.Equal(true, _lua.DoString("return waited")[0]);
    }

    [Fact]
    public void ScriptErrorIsLoggedAndTheFrameGoesOn()
    {
        _lua.DoString("UpdateBeat:Add(function() error('tick failed') end) LateUpdateBeat:Add(function() late = true end)");
        _manager.AddComponent<LuaFrameDriver>().Attach(_lua);

        Engine.Step(0.1f);

        Assert.Contains(_log.Lines, line => line.StartsWith("E Lua: UpdateBeat: ") && line.Contains("tick failed"));
        Assert.Equal(true, _lua.DoString("return late")[0]);
    }
}
