using Raylib_cs;
using Rl = Raylib_cs.Raylib;

namespace VellumEngine.Raylib;

/// <summary>
/// Plays clips on the audio device. Without a device (as on a build machine) every call goes to a silent
/// backend that keeps time, after one warning. Each voice is an alias of the clip's loaded sound, so one clip
/// can sound several times at once; looping voices are restarted when they end.
/// </summary>
public sealed class RaylibAudio : IAudioBackend, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new();
    private readonly Dictionary<int, Voice> _voices = new();
    private readonly List<int> _finished = new();
    private readonly SilentAudio? _silent;
    private int _next;

    /// <summary>Opens the audio device, or falls back to silence with one warning.</summary>
    public RaylibAudio()
    {
        // Without a device the library and libasound would print their own warnings beside ours.
        Rl.SetTraceLogLevel(TraceLogLevel.Error);
        AlsaErrorSilencer.While(Rl.InitAudioDevice);
        if (!Rl.IsAudioDeviceReady())
        {
            _silent = new SilentAudio();
            Log.Warning("Audio: no audio device, sound plays silently");
        }
    }

    /// <summary>Whether sound reaches a device.</summary>
    public bool HasDevice => _silent is null;

    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop)
    {
        if (_silent is not null)
        {
            return _silent.Play(clip, volume, loop);
        }

        if (!TryGetSound(clip, out var sound))
        {
            return 0;
        }

        var alias = Rl.LoadSoundAlias(sound);
        Rl.SetSoundVolume(alias, volume);
        Rl.PlaySound(alias);
        var voice = ++_next;
        _voices[voice] = new Voice(alias, loop);
        return voice;
    }

    /// <inheritdoc />
    public void Stop(int voice)
    {
        if (_silent is not null)
        {
            _silent.Stop(voice);
        }
        else if (_voices.Remove(voice, out var v))
        {
            Rl.StopSound(v.Sound);
            Rl.UnloadSoundAlias(v.Sound);
        }
    }

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
        if (_silent is null && _voices.TryGetValue(voice, out var v))
        {
            Rl.SetSoundVolume(v.Sound, volume);
        }
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) =>
        _silent?.IsPlaying(voice) ?? (_voices.TryGetValue(voice, out var v) && (v.Loop || Rl.IsSoundPlaying(v.Sound)));

    /// <summary>Restarts looping voices and frees finished ones; called once per frame.</summary>
    public void Update()
    {
        if (_silent is not null)
        {
            return;
        }

        foreach (var (id, voice) in _voices)
        {
            if (Rl.IsSoundPlaying(voice.Sound))
            {
                continue;
            }

            if (voice.Loop)
            {
                Rl.PlaySound(voice.Sound);
            }
            else
            {
                _finished.Add(id);
            }
        }

        foreach (var id in _finished)
        {
            Stop(id);
        }

        _finished.Clear();
    }

    /// <inheritdoc />
    public void Dispose()
    {
        foreach (var voice in _voices.Values)
        {
            Rl.UnloadSoundAlias(voice.Sound);
        }

        foreach (var sound in _sounds.Values)
        {
            Rl.UnloadSound(sound);
        }

        _voices.Clear();
        _sounds.Clear();
        if (_silent is null)
        {
            Rl.CloseAudioDevice();
        }
    }

    private bool TryGetSound(AudioClip clip, out Sound sound)
    {
        if (_sounds.TryGetValue(clip, out sound))
        {
            return true;
        }

        var wave = Rl.LoadWaveFromMemory(clip.Format == AudioFormat.Ogg ? ".ogg" : ".wav", clip.Data);
        if (!Rl.IsWaveValid(wave))
        {
            Log.Warning($"Audio: [{clip.Name}] could not be decoded, it plays silently");
            return false;
        }

        sound = Rl.LoadSoundFromWave(wave);
        Rl.UnloadWave(wave);
        _sounds[clip] = sound;
        return true;
    }

    private readonly record struct Voice(Sound Sound, bool Loop);
}
