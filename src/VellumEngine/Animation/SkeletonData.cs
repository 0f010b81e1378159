namespace VellumEngine;

/// <summary>The animations of one character and the picture of its setup pose.</summary>
public sealed class SkeletonData : Asset
{
    private readonly Dictionary<string, FrameAnimation> _animations = new(StringComparer.Ordinal);

    /// <summary>Creates skeleton data with a setup-pose picture.</summary>
    public SkeletonData(string name, Sprite setupPose, IEnumerable<FrameAnimation> animations)
        : base(name)
    {
        SetupPose = setupPose ?? throw new ArgumentNullException(nameof(setupPose));
        foreach (var animation in animations)
        {
            _animations[animation.Name] = animation;
        }
    }

    /// <summary>What the skeleton shows with no animation.</summary>
    public Sprite SetupPose { get; }

    /// <summary>The animation names.</summary>
    public IEnumerable<string> AnimationNames => _animations.Keys;

    /// <summary>The animation of a name, or null.</summary>
    public FrameAnimation? FindAnimation(string name) => _animations.GetValueOrDefault(name);
}
