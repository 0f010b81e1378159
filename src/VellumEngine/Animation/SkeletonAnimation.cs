using System.Numerics;

namespace VellumEngine;

/// <summary>
/// The world-space presentation of a skeleton: its current frame drawn at the object's transform, sized by the
/// sprite's world size, through the main camera and behind every canvas.
/// </summary>
public sealed class SkeletonAnimation : WorldRenderer
{
    private SkeletonData? _data;

    /// <summary>The skeleton; setting it makes a new animation state and plays the starting animation.</summary>
    public SkeletonData? SkeletonData
    {
        get => _data;
        set
        {
            _data = value;
            AnimationState = value is null ? null : new AnimationState(value);
            if (AnimationState is not null && !string.IsNullOrEmpty(StartingAnimation))
            {
                AnimationState.SetAnimation(0, StartingAnimation, StartingLoop);
            }
        }
    }

    /// <summary>The animation state, or null without skeleton data.</summary>
    public AnimationState? AnimationState { get; private set; }

    /// <summary>The animation played on track 0 when the data is set.</summary>
    public string? StartingAnimation { get; set; }

    /// <summary>Whether the starting animation loops.</summary>
    public bool StartingLoop { get; set; }

    /// <summary>Speed multiplier.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>The frame shown now (the setup pose when no track plays).</summary>
    public Sprite? CurrentFrame => AnimationState?.CurrentFrame ?? _data?.SetupPose;

    /// <summary>Empties the tracks so the setup pose shows.</summary>
    public void SetToSetupPose() => AnimationState?.ClearTracks();

    internal override void Emit(DrawList list, Camera camera)
    {
        if (CurrentFrame is { IsAlive: true } frame)
        {
            EmitSprite(list, camera, frame, Vector2.Zero, Vector2.One, false, false, false);
        }
    }

    /// <inheritdoc />
    protected override void OnFrame() => AnimationState?.Update(Time.DeltaTime * TimeScale);
}
