namespace VellumEngine;

/// <summary>The kinds of value a material property holds.</summary>
public enum MaterialPropertyKind
{
    /// <summary>A texture.</summary>
    Texture,

    /// <summary>An RGBA colour, components 0..1.</summary>
    Color,

    /// <summary>A 32-bit integer.</summary>
    Int,

    /// <summary>A 32-bit float.</summary>
    Float,
}
