namespace VellumEngine;

/// <summary>One engine's sound output: the backend its sources play through and the master volume.</summary>
internal sealed class AudioState
{
    public IAudioBackend Backend = new SilentAudio();
    public float Volume = 1;
}
