namespace VellumEngine;

/// <summary>A named animation drawn from sprite frames at a frame rate.</summary>
public sealed class FrameAnimation
{
    /// <summary>Creates an animation; it needs at least one frame and a positive rate.</summary>
    public FrameAnimation(string name, IReadOnlyList<Sprite> frames, float framesPerSecond = 30)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(frames);
        if (frames.Count == 0)
        {
            throw new ArgumentException($"Animation \"{name}\" has no frames", nameof(frames));
        }

        if (!(framesPerSecond > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(framesPerSecond), framesPerSecond, $"Animation \"{name}\" needs a positive frame rate");
        }

        Name = name;
        Frames = frames;
        FramesPerSecond = framesPerSecond;
    }

    /// <summary>The name tracks play it by.</summary>
    public string Name { get; }

    /// <summary>The frames in order.</summary>
    public IReadOnlyList<Sprite> Frames { get; }

    /// <summary>Frames per second.</summary>
    public float FramesPerSecond { get; }

    /// <summary>Seconds from the first frame to the end of the last.</summary>
    public float Duration => Frames.Count / FramesPerSecond;

    /// <summary>The frame shown at a time since the start (the last frame from the end on).</summary>
    public Sprite FrameAt(float time) => Frames[Math.Clamp((int)(time * FramesPerSecond), 0, Frames.Count - 1)];
}
