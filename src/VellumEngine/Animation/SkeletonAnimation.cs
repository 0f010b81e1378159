using System.Numerics;

namespace VellumEngine;

/// <summary>
/// The world-space presentation of a skeleton: its current frame drawn at the object's transform, sized by the
/// sprite's world size, through the main camera and behind every canvas.
/// </summary>
public sealed class SkeletonAnimation : Behaviour
{
    private static readonly List<SkeletonAnimation> Shown = new();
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

    /// <summary>Tint colour.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    /// <summary>Higher orders draw later, on top of lower ones.</summary>
    public int SortingOrder { get; set; }

    /// <summary>The frame shown now (the setup pose when no track plays).</summary>
    public Sprite? CurrentFrame => AnimationState?.CurrentFrame ?? _data?.SetupPose;

    internal static IReadOnlyList<SkeletonAnimation> Visible => Shown;

    /// <summary>Empties the tracks so the setup pose shows.</summary>
    public void SetToSetupPose() => AnimationState?.ClearTracks();

    /// <summary>Writes the current frame's quad in screen pixels through the camera.</summary>
    internal void Emit(DrawList list, Camera camera)
    {
        if (CurrentFrame is not { IsAlive: true } frame)
        {
            return;
        }

        var size = frame.Size;
        var min = -frame.Pivot * size;
        var world = Transform.LocalToWorldMatrix;
        var color = Graphic.ToRgba(Color);
        var first = list.Reserve(4, 6);
        var target = list.VertexSpan(first, 4);
        Vector3 ToScreen(float x, float y) => camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), world)) with { Z = 0 };
        var uvMin = frame.UvMin;
        var uvMax = frame.UvMax;
        target[0] = new UIVertex(ToScreen(min.X, min.Y + size.Y), color, uvMin);
        target[1] = new UIVertex(ToScreen(min.X + size.X, min.Y + size.Y), color, new Vector2(uvMax.X, uvMin.Y));
        target[2] = new UIVertex(ToScreen(min.X + size.X, min.Y), color, uvMax);
        target[3] = new UIVertex(ToScreen(min.X, min.Y), color, new Vector2(uvMin.X, uvMax.Y));
        list.Commit(4, QuadIndices, frame.Texture, UIMaterials.Default, false, default);
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        var at = Shown.Count;
        while (at > 0 && Shown[at - 1].SortingOrder > SortingOrder)
        {
            at--;
        }

        Shown.Insert(at, this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => Shown.Remove(this);

    /// <inheritdoc />
    protected override void OnFrame() => AnimationState?.Update(Time.DeltaTime * TimeScale);

    private static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 2, 3, 0];
}
