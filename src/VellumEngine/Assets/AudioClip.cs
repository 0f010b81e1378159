namespace VellumEngine;

/// <summary>Encoded sound data with its format, channel count, sample rate and length; a backend plays it.</summary>
public sealed class AudioClip : Asset
{
    private byte[] _data;

    private AudioClip(string name, AudioFormat format, int channels, int frequency, long sampleFrames, byte[] data) : base(name)
    {
        Format = format;
        Channels = channels;
        Frequency = frequency;
        SampleFrames = sampleFrames;
        _data = data;
    }

    /// <summary>The encoding of <see cref="Data"/>.</summary>
    public AudioFormat Format { get; }

    /// <summary>Number of channels (1 mono, 2 stereo).</summary>
    public int Channels { get; }

    /// <summary>Samples per second and channel.</summary>
    public int Frequency { get; }

    /// <summary>Number of samples per channel.</summary>
    public long SampleFrames { get; }

    /// <summary>Length in seconds.</summary>
    public double Length => Frequency > 0 ? (double)SampleFrames / Frequency : 0;

    /// <summary>The encoded file, as loaded.</summary>
    public byte[] Data
    {
        get
        {
            ThrowIfDestroyed();
            return _data;
        }
    }

    /// <summary>Reads a WAV or Ogg file's header; the data is kept encoded. Throws when the file is neither.</summary>
    public static AudioClip Decode(string name, byte[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (WavHeader.IsWav(data))
        {
            var wav = WavHeader.Read(name, data);
            return new AudioClip(name, AudioFormat.Wav, wav.Channels, wav.Frequency, wav.SampleFrames, data);
        }
        if (OggHeader.IsOgg(data))
        {
            var ogg = OggHeader.Read(name, data);
            return new AudioClip(name, AudioFormat.Ogg, ogg.Channels, ogg.Frequency, ogg.SampleFrames, data);
        }
        throw new InvalidDataException($"AudioClip [{name}]: neither a WAV nor an Ogg file");
    }

    /// <summary>Makes a 16-bit PCM WAV clip from samples in -1..1, interleaved by channel.</summary>
    public static AudioClip FromSamples(string name, ReadOnlySpan<float> samples, int channels, int frequency)
    {
        var data = WavHeader.Encode16(samples, channels, frequency);
        return new AudioClip(name, AudioFormat.Wav, channels, frequency, samples.Length / channels, data);
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => _data = [];
}
