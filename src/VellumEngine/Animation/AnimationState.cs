namespace VellumEngine;

/// <summary>
/// Plays named animations of a skeleton on numbered tracks; the highest track with an animation decides the
/// frame shown. Completion is raised on the entry and on the state each time an animation reaches its end.
/// </summary>
public sealed class AnimationState
{
    private readonly List<TrackEntry?> _tracks = new();

    /// <summary>Creates a state for skeleton data.</summary>
    public AnimationState(SkeletonData data) => Data = data ?? throw new ArgumentNullException(nameof(data));

    /// <summary>The skeleton's animations.</summary>
    public SkeletonData Data { get; }

    /// <summary>Speed multiplier of every track.</summary>
    public float TimeScale { get; set; } = 1;

    /// <summary>Raised when any track's animation reaches its end.</summary>
    public event Action<TrackEntry>? Complete;

    /// <summary>Number of track slots (some may be empty).</summary>
    public int TrackCount => _tracks.Count;

    /// <summary>Plays an animation on a track, replacing what played there; throws for an unknown name.</summary>
    public TrackEntry SetAnimation(int trackIndex, string animationName, bool loop)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(trackIndex);
        var animation = Data.FindAnimation(animationName)
            ?? throw new ArgumentException($"Skeleton [{Data.Name}]: no animation named \"{animationName}\"", nameof(animationName));
        while (_tracks.Count <= trackIndex)
        {
            _tracks.Add(null);
        }

        var entry = new TrackEntry(trackIndex, animation, loop);
        _tracks[trackIndex] = entry;
        return entry;
    }

    /// <summary>The entry playing on a track, or null.</summary>
    public TrackEntry? GetCurrent(int trackIndex) => trackIndex >= 0 && trackIndex < _tracks.Count ? _tracks[trackIndex] : null;

    /// <summary>Empties one track.</summary>
    public void ClearTrack(int trackIndex)
    {
        if (trackIndex >= 0 && trackIndex < _tracks.Count)
        {
            _tracks[trackIndex] = null;
        }
    }

    /// <summary>Empties every track.</summary>
    public void ClearTracks() => _tracks.Clear();

    /// <summary>The frame of the highest track with an animation, or null when every track is empty.</summary>
    public Sprite? CurrentFrame
    {
        get
        {
            for (var i = _tracks.Count - 1; i >= 0; i--)
            {
                if (_tracks[i] is { } entry)
                {
                    return entry.CurrentFrame;
                }
            }

            return null;
        }
    }

    /// <summary>Advances every track; completion handlers may change the tracks.</summary>
    public void Update(float deltaTime)
    {
        for (var i = 0; i < _tracks.Count; i++)
        {
            if (_tracks[i] is not { } entry || entry.IsComplete)
            {
                continue;
            }

            var duration = entry.Animation.Duration;
            var before = entry.TrackTime;
            entry.TrackTime += deltaTime * TimeScale * entry.TimeScale;
            var rounds = entry.Loop ? (int)(entry.TrackTime / duration) - (int)(before / duration) : entry.TrackTime >= duration ? 1 : 0;
            if (!entry.Loop && rounds > 0)
            {
                entry.IsComplete = true;
            }

            for (var r = 0; r < rounds; r++)
            {
                Raise(entry);
            }
        }
    }

    private void Raise(TrackEntry entry)
    {
        try
        {
            entry.RaiseComplete();
            Complete?.Invoke(entry);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"Skeleton [{Data.Name}]: a completion handler of \"{entry.Animation.Name}\" failed");
        }
    }
}
