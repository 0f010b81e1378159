namespace VellumEngine;

/// <summary>The button of a pointer event.</summary>
public enum PointerButton
{
    /// <summary>The main button (and every touch).</summary>
    Left = 0,

    /// <summary>The secondary button.</summary>
    Right = 1,

    /// <summary>The middle button.</summary>
    Middle = 2,
}
