namespace Kestrel.Desktop.Dev.Overlay;

/// <summary>The last <see cref="Capacity"/> frames' samples, oldest first; adding never allocates.</summary>
public sealed class FrameHistory
{
    /// <summary>How many frames the history keeps.</summary>
    public const int Capacity = 240;

    private readonly FrameSample[] _samples = new FrameSample[Capacity];
    private int _next;

    /// <summary>How many samples are held (up to <see cref="Capacity"/>).</summary>
    public int Count { get; private set; }

    /// <summary>Counts up with every sample, so a reader can tell that something changed.</summary>
    public int Revision { get; private set; }

    /// <summary>The sample at position <paramref name="index"/>, 0 being the oldest held.</summary>
    public FrameSample this[int index] => _samples[(_next - Count + index + Capacity) % Capacity];

    /// <summary>Adds the newest sample, dropping the oldest when full.</summary>
    public void Add(FrameSample sample)
    {
        _samples[_next] = sample;
        _next = (_next + 1) % Capacity;
        Count = Math.Min(Count + 1, Capacity);
        Revision++;
    }

    /// <summary>The mean of the held samples' totals, in milliseconds.</summary>
    public float MeanTotal()
    {
        var sum = 0f;
        for (var i = 0; i < Count; i++)
        {
            sum += this[i].Total;
        }
        return Count == 0 ? 0 : sum / Count;
    }
}
