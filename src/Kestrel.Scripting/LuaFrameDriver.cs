using VellumEngine;

namespace Kestrel.Scripting;

/// <summary>
/// Ticks the script event hubs from the engine: "UpdateBeat" each frame, "LateUpdateBeat" each late frame and
/// "FixedUpdateBeat" each physics step, each with its delta time. A script error is logged with its traceback and
/// never stops the frame; one that repeats every frame is counted, not logged again. Destroy it before its state.
/// </summary>
public sealed class LuaFrameDriver : Behaviour
{
    private LuaState? _lua;
    private LuaFunction? _update;
    private LuaFunction? _lateUpdate;
    private LuaFunction? _fixedUpdate;

    /// <summary>The state whose hubs are ticked; null until <see cref="Attach"/>.</summary>
    public LuaState? State => _lua;

    /// <summary>Hands the driver its state; the start-up script must have run in it.</summary>
    public void Attach(LuaState lua)
    {
        _lua = lua;
        _update = lua.GetFunction("UpdateBeat.Beat");
        _lateUpdate = lua.GetFunction("LateUpdateBeat.Beat");
        _fixedUpdate = lua.GetFunction("FixedUpdateBeat.Beat");
    }

    /// <inheritdoc />
    protected override void OnFrame() => Tick(_update, "UpdateBeat", Time.DeltaTime);

    /// <inheritdoc />
    protected override void OnLateFrame() => Tick(_lateUpdate, "LateUpdateBeat", Time.DeltaTime);

    /// <inheritdoc />
    protected override void OnPhysicsStep() => Tick(_fixedUpdate, "FixedUpdateBeat", Time.FixedDeltaTime);

    /// <inheritdoc />
    protected override void OnDestroyed()
    {
        _update = _lateUpdate = _fixedUpdate = null;
        _lua = null;
    }

    private void Tick(LuaFunction? hub, string name, float delta)
    {
        if (hub is null || hub.IsReleased)
            return;
        try
        {
            hub.Call((double)delta);
        }
        catch (LuaException ex)
        {
            Log.Exception(ex, this, name, static (_, hub) => $"Lua: {hub} failed");
        }
    }
}
