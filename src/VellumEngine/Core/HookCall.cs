namespace VellumEngine;

/// <summary>The hooks that the engine calls one behaviour at a time through <see cref="EngineInstance.Invoke"/>.</summary>
internal enum HookCall
{
    Create,
    Enable,
    Disable,
    Start,
    Destroyed,
}
