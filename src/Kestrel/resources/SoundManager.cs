using System.Collections;
using System.Numerics;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Plays the looping background music and one-shot sound effects. Effects obey the stored switch
/// "Kestrel_SoundEffect"; the music's switch "Kestrel_BackSound" is read by the caller and passed in.
/// </summary>
public class SoundManager : Manager
{
    /// <summary>Stored switch of the background music: allowed when 1.</summary>
    public const string BackSoundKey = AppConst.AppPrefix + "BackSound";

    /// <summary>Stored switch of the sound effects: allowed when 1.</summary>
    public const string SoundEffectKey = AppConst.AppPrefix + "SoundEffect";

#pragma warning disable IDE1006 // names scripts and peers rely on
    /// <summary>The audio source of the manager's own object; it plays the background music.</summary>
    private AudioSource? audio;

    /// <summary>Clips loaded by <see cref="LoadAudioClip"/>, by the path they were loaded with.</summary>
    private readonly Hashtable sounds = new();
#pragma warning restore IDE1006

    /// <summary>The source that plays the background music: the one on the manager's object, added when it has none.</summary>
    public AudioSource Audio
    {
        get
        {
            if (audio == null || !audio.IsAlive)
            {
                audio = SceneObject.GetComponent<AudioSource>() ?? SceneObject.AddComponent<AudioSource>();
            }
            return audio;
        }
    }

    /// <summary>Whether the player allows background music ("Kestrel_BackSound", default 1, equals 1).</summary>
    public bool CanPlayBackSound() => Preferences.GetInt(BackSoundKey, 1) == 1;

    /// <summary>Whether the player allows sound effects ("Kestrel_SoundEffect", default 1, equals 1).</summary>
    public bool CanPlaySoundEffect() => Preferences.GetInt(SoundEffectKey, 1) == 1;

    /// <summary>
    /// The clip at a path of the built-in resources (not a bundle), cached by path; null, and nothing cached, when
    /// there is none. A resource at the path that is not an audio clip is an error.
    /// </summary>
    public AudioClip? LoadAudioClip(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var cached = Get(path);
        if (cached != null)
        {
            return cached;
        }
        var resource = BuiltinResources.Load(path);
        if (resource != null && resource is not AudioClip)
        {
            throw new InvalidCastException($"SoundManager: the resource \"{path}\" is a {resource.GetType().Name}, not an audio clip");
        }
        var clip = (AudioClip?)resource;
        Add(path, clip);
        return clip;
    }

    /// <summary>
    /// Background music: when the playing clip's name is part of <paramref name="name"/> the music plays on;
    /// otherwise the clip at <paramref name="name"/> starts looping. With <paramref name="canPlay"/> false the music
    /// stops, its clip is cleared and memory is freed.
    /// </summary>
    public void PlayBacksound(string name, bool canPlay)
    {
        ArgumentNullException.ThrowIfNull(name);
        var source = Audio;
        var playing = source.Clip;
        if (canPlay)
        {
            if (playing != null && name.Contains(playing.Name, StringComparison.Ordinal))
            {
                return;
            }
            source.Loop = true;
            source.Clip = LoadAudioClip(name);
            source.Play();
            return;
        }
        source.Stop();
        source.Clip = null;
        Util.ClearMemory();
    }

    /// <summary>Plays a clip once at a world position, when the player allows sound effects.</summary>
    public void Play(AudioClip? clip, Vector3 position)
    {
        if (clip == null || !CanPlaySoundEffect())
        {
            return;
        }
        AudioSource.PlayClipAtPoint(clip, position);
    }

    /// <inheritdoc/>
    protected override void OnStart() => _ = Audio;

    /// <summary>Caches a clip under the key, unless the key holds a clip already or the clip is null.</summary>
    public void Add(string key, AudioClip? clip)
    {
        if (clip == null || Get(key) != null)
        {
            return;
        }
        sounds[key] = clip;
    }

    /// <summary>The cached clip of the key, or null.</summary>
    public AudioClip? Get(string key) => sounds[key] is AudioClip { IsAlive: true } clip ? clip : null;
}
