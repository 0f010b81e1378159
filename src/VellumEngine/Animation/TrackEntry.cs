namespace VellumEngine;

/// <summary>An animation playing on one track of an animation state.</summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, FrameAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    /// <summary>The track it plays on.</summary>
    public int TrackIndex { get; }

    /// <summary>The animation.</summary>
    public FrameAnimation Animation { get; }

    /// <summary>Whether it starts again at its end.</summary>
    public bool Loop { get; set; }

    /// <summary>Seconds since it started.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Speed multiplier of this entry.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Whether a non-looping entry has reached its end.</summary>
    public bool IsComplete { get; internal set; }

    /// <summary>Raised each time the animation reaches its end (every round when looping).</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>The frame to show now.</summary>
    public Sprite CurrentFrame => Animation.FrameAt(Loop ? TrackTime % Animation.Duration : TrackTime);

    internal void RaiseComplete() => Complete?.Invoke(this);
}
