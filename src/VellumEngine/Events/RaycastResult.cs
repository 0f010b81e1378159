using System.Numerics;

namespace VellumEngine;

/// <summary>One graphic under a pointer: the object hit, its drawing depth and where.</summary>
public readonly record struct RaycastResult(SceneObject? SceneObject, Graphic? Graphic, int Depth, Vector2 ScreenPosition)
{
    /// <summary>Whether something was hit.</summary>
    public bool IsValid => SceneObject is not null && SceneObject.IsAlive;
}
