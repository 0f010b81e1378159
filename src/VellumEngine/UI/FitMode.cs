namespace VellumEngine;

/// <summary>Whether a content size fitter sizes an axis.</summary>
public enum FitMode
{
    /// <summary>The axis keeps its size.</summary>
    Unconstrained = 0,

    /// <summary>The axis takes the content's preferred size.</summary>
    PreferredSize = 2,
}
