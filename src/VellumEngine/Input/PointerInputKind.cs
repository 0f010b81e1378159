namespace VellumEngine;

/// <summary>The kind of a raw pointer event.</summary>
public enum PointerInputKind
{
    /// <summary>The pointer went down.</summary>
    Press = 0,

    /// <summary>The pointer moved while down.</summary>
    Drag = 1,

    /// <summary>The pointer came up.</summary>
    Release = 2,
}
