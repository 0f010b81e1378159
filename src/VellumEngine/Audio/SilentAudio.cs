namespace VellumEngine;

/// <summary>Plays nothing, but keeps track of time so that a voice ends when its clip would have.</summary>
public sealed class SilentAudio : IAudioBackend
{
    private readonly Dictionary<int, (double Ends, bool Loop)> _voices = new();
    private int _next;

    /// <inheritdoc />
    public int Play(AudioClip clip, float volume, bool loop)
    {
        var voice = ++_next;
        _voices[voice] = (Time.UnscaledTime + clip.Length, loop);
        return voice;
    }

    /// <inheritdoc />
    public void Stop(int voice) => _voices.Remove(voice);

    /// <inheritdoc />
    public void SetVolume(int voice, float volume)
    {
    }

    /// <inheritdoc />
    public bool IsPlaying(int voice) =>
        _voices.TryGetValue(voice, out var v) && (v.Loop || Time.UnscaledTime < v.Ends);
}
