using System.Numerics;

namespace VellumEngine;

/// <summary>Where a ray met a collider.</summary>
public readonly record struct RaycastHit(Vector3 Point, float Distance, Collider Collider);
