namespace VellumEngine;

/// <summary>What text does below the bottom edge of its rectangle.</summary>
public enum VerticalOverflow
{
    /// <summary>Lines that do not fit are dropped.</summary>
    Truncate = 0,

    /// <summary>Lines run on past the edge.</summary>
    Overflow = 1,
}
