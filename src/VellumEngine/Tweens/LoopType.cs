namespace VellumEngine;

/// <summary>How a looping tween starts each new round.</summary>
public enum LoopType
{
    /// <summary>From the start again.</summary>
    Restart = 0,

    /// <summary>Back and forth (ping-pong).</summary>
    Yoyo = 1,

    /// <summary>From where the last round ended, by the same change.</summary>
    Incremental = 2,
}
