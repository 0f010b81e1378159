namespace VellumEngine;

/// <summary>The stage of a trigger contact that is delivered next.</summary>
internal enum TriggerPhase
{
    /// <summary>Nothing is due.</summary>
    None = 0,

    /// <summary>The shapes started touching in this step.</summary>
    Enter = 1,

    /// <summary>The shapes touched in the last step and still do.</summary>
    Stay = 2,

    /// <summary>The shapes stopped touching (or one of them left the physics).</summary>
    Exit = 3,
}
