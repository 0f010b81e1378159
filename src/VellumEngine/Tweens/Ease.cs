namespace VellumEngine;

/// <summary>The curve a tween follows from start to end.</summary>
public enum Ease
{
    /// <summary>Even speed.</summary>
    Linear = 0,

    /// <summary>Starts slowly.</summary>
    InQuad = 1,

    /// <summary>Ends slowly (the default).</summary>
    OutQuad = 2,

    /// <summary>Starts and ends slowly.</summary>
    InOutQuad = 3,

    /// <summary>Starts and ends slowly along a sine.</summary>
    InOutSine = 4,
}
