using System.Numerics;
using System.Runtime.InteropServices;

namespace VellumEngine;

/// <summary>One vertex of interface geometry: position, colour, texture coordinates and a second set of them.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    /// <summary>Position (local space while building, screen pixels with y up in the draw list).</summary>
    public Vector3 Position;

    /// <summary>Vertex colour, multiplied with the texture.</summary>
    public Rgba32 Color;

    /// <summary>Texture coordinates, 0..1 with v growing downwards.</summary>
    public Vector2 Uv;

    /// <summary>A second set of texture coordinates for effects (emoji, masks).</summary>
    public Vector2 Uv1;

    /// <summary>Creates a vertex.</summary>
    public UIVertex(Vector3 position, Rgba32 color, Vector2 uv, Vector2 uv1 = default)
    {
        Position = position;
        Color = color;
        Uv = uv;
        Uv1 = uv1;
    }
}
