using System.Numerics;

namespace VellumEngine;

/// <summary>A raw pointer event of this frame, with the position in a frame whose y axis points downwards.</summary>
public readonly record struct PointerInputEvent(PointerInputKind Kind, int PointerId, Vector2 PositionYDown);
