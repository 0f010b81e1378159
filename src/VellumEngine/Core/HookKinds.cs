namespace VellumEngine;

/// <summary>The per-frame hooks a behaviour type overrides; decided once per type.</summary>
[Flags]
internal enum HookKinds
{
    None = 0,
    Frame = 1,
    LateFrame = 2,
    PhysicsStep = 4,
    Pause = 8,
}
