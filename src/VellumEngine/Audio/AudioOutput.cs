namespace VellumEngine;

/// <summary>The process's sound output; silent until a backend with a device installs itself.</summary>
public static class AudioOutput
{
    /// <summary>The backend every audio source plays through.</summary>
    public static IAudioBackend Backend { get; set; } = new SilentAudio();

    /// <summary>Master volume, 0..1, applied to every source.</summary>
    public static float Volume { get; set; } = 1;
}
