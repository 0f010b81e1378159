using System.Numerics;
using VellumEngine;

/// <summary>Spins an object about its z axis by a fixed angle per frame and, optionally, bobs it up and down.</summary>
public sealed class AutoRotation : Behaviour
{
    // names scripts and peers rely on
    /// <summary>Whether the object spins.</summary>
    public bool hasRotation = true;

    /// <summary>Whether the object bobs up and down.</summary>
    public bool hasPingPong;

    /// <summary>Degrees per frame (not per second).</summary>
    public float rotationZ = -10;

    /// <summary>How far up the bob reaches, in local units, in one second.</summary>
    public float pingpongPos = 10;

    /// <inheritdoc />
    protected override void OnStart()
    {
        if (hasPingPong)
        {
            Tweens.MoveLocalY(Transform, Transform.LocalPosition.Y + pingpongPos, 1).SetLoops(-1, LoopType.Yoyo);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (hasRotation)
        {
            Transform.LocalRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitZ, rotationZ * MathF.PI / 180);
        }
    }
}
