namespace VellumEngine;

/// <summary>What text does at the right edge of its rectangle.</summary>
public enum HorizontalWrap
{
    /// <summary>Lines break to stay inside the width.</summary>
    Wrap = 0,

    /// <summary>Lines run on past the edge.</summary>
    Overflow = 1,
}
