using System.Numerics;

namespace VellumEngine;

/// <summary>Plays an audio clip from a scene object: once or looping, with a volume; stops with the object.</summary>
public sealed class AudioSource : Behaviour
{
    private int _voice;
    private float _volume = 1;

    /// <summary>The clip played by <see cref="Play"/>.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether the clip starts again when it ends.</summary>
    public bool Loop { get; set; }

    /// <summary>Whether the clip starts when the source is enabled.</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>Whether the source makes no sound (it still plays).</summary>
    public bool Mute { get; set; }

    /// <summary>Volume, 0..1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(value, 0, 1);
            if (_voice != 0)
            {
                AudioOutput.Backend.SetVolume(_voice, EffectiveVolume(_volume));
            }
        }
    }

    /// <summary>Whether the clip is sounding now.</summary>
    public bool IsPlaying => _voice != 0 && AudioOutput.Backend.IsPlaying(_voice);

    /// <summary>Plays a clip once at a world position; the sound is not placed in space, so only the volume matters.</summary>
    public static void PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _ = position;
        AudioOutput.Backend.Play(clip, EffectiveVolume(Math.Clamp(volume, 0, 1)), loop: false);
    }

    /// <summary>Starts the clip from the beginning, stopping what this source played before.</summary>
    public void Play()
    {
        Stop();
        if (Clip is { IsAlive: true } clip)
        {
            _voice = AudioOutput.Backend.Play(clip, Mute ? 0 : EffectiveVolume(_volume), Loop);
        }
    }

    /// <summary>Plays a clip once beside whatever this source plays.</summary>
    public void PlayOneShot(AudioClip clip, float volumeScale = 1)
    {
        ArgumentNullException.ThrowIfNull(clip);
        AudioOutput.Backend.Play(clip, Mute ? 0 : EffectiveVolume(_volume * volumeScale), loop: false);
    }

    /// <summary>Stops the clip.</summary>
    public void Stop()
    {
        if (_voice != 0)
        {
            AudioOutput.Backend.Stop(_voice);
            _voice = 0;
        }
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        if (PlayOnEnable)
        {
            Play();
        }
    }

    /// <inheritdoc />
    protected override void OnDisable() => Stop();

    private static float EffectiveVolume(float volume) => volume * Math.Clamp(AudioOutput.Volume, 0, 1);
}
