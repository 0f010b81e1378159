namespace VellumEngine;

/// <summary>What plays sound: a device backend, or the silent one when there is none.</summary>
public interface IAudioBackend
{
    /// <summary>Starts a clip and returns a voice number (0 when nothing plays).</summary>
    int Play(AudioClip clip, float volume, bool loop);

    /// <summary>Stops a voice; unknown voices are ignored.</summary>
    void Stop(int voice);

    /// <summary>Changes a playing voice's volume (0..1).</summary>
    void SetVolume(int voice, float volume);

    /// <summary>Whether the voice is still sounding.</summary>
    bool IsPlaying(int voice);
}
