namespace VellumEngine;

/// <summary>The interface presentation of a skeleton: its current frame drawn in the object's rectangle.</summary>
public sealed class SkeletonGraphic : Graphic
{
    private SkeletonData? _data;
    private Sprite? _shown;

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

            SetVerticesDirty();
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

    /// <summary>Whether the skeleton stops advancing.</summary>
    public bool Freeze { get; set; }

    /// <summary>The frame shown now (the setup pose when no track plays).</summary>
    public Sprite? CurrentFrame => AnimationState?.CurrentFrame ?? _data?.SetupPose;

    /// <inheritdoc />
    public override Texture? MainTexture => CurrentFrame?.Texture;

    /// <summary>Empties the tracks so the setup pose shows.</summary>
    public void SetToSetupPose()
    {
        AnimationState?.ClearTracks();
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (AnimationState is not { } state || Freeze)
        {
            return;
        }

        state.Update(Time.DeltaTime * TimeScale);
        if (CurrentFrame != _shown)
        {
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        _shown = CurrentFrame;
        if (_shown is not { IsAlive: true } frame)
        {
            return;
        }

        var rect = ImageGeometry.FitAspect(Rect.Rect, frame.Rect.Width / (float)frame.Rect.Height);
        mesh.AddRect(rect, ToRgba(Color), frame.UvMin, frame.UvMax);
    }
}
