using System.Numerics;
using VellumEngine;

namespace Kestrel.Scripting.Tests.Fixtures;

/// <summary>A host class whose members are engine value types.</summary>
public sealed class Shape
{
    public Vector2 Position { get; set; } = new(1, 2);

    public Vector3 Scale { get; set; } = Vector3.One;

    public Vector4 Tint { get; set; } = new(1, 0.5f, 0.25f, 1);

    public Rect Bounds { get; set; } = new(0, 0, 10, 20);

    public static Vector2 Sum(Vector2 a, Vector2 b) => a + b;
}
