using Kestrel;
using VellumEngine;

/// <summary>A character's bridge to Lua: its creation and frames go to "RoleLogic", its trigger contacts to
/// "FightTriggerController", each call with the character's object first.</summary>
public sealed class RoleLogic : Behaviour
{
    private const string Module = "RoleLogic";
    private const string Triggers = "FightTriggerController";

    // Argument arrays kept for the calls made every frame and every physics step.
    private readonly object?[] _self = new object?[1];
    private readonly object?[] _pair = new object?[2];

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _self[0] = SceneObject;
        _pair[0] = SceneObject;
        Util.CallMethod(Module, "Awake", _self);
    }

    /// <inheritdoc />
    protected override void OnFrame() => Util.CallMethod(Module, "Update", _self);

    /// <inheritdoc />
    protected override void OnTriggerEnter(Collider other) => CallTrigger("OnTriggerEnter", other);

    /// <inheritdoc />
    protected override void OnTriggerStay(Collider other) => CallTrigger("OnTriggerStay", other);

    /// <inheritdoc />
    protected override void OnTriggerExit(Collider other) => CallTrigger("OnTriggerExit", other);

    private void CallTrigger(string function, Collider other)
    {
        _pair[1] = other.SceneObject;
        try
        {
            Util.CallMethod(Triggers, function, _pair);
        }
        finally
        {
            _pair[1] = null;
        }
    }
}
