namespace VellumEngine;

/// <summary>What a routine waits for, and the points of the frame where waits are checked.</summary>
internal enum RoutineWait
{
    NextFrame,
    EndOfFrame,
    PhysicsStep,
    Seconds,
    Operation,
    Routine,
}
