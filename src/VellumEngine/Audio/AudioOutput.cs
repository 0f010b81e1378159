namespace VellumEngine;

/// <summary>The current engine's sound output; silent until a backend with a device installs itself.</summary>
public static class AudioOutput
{
    /// <summary>The backend every audio source plays through.</summary>
    public static IAudioBackend Backend
    {
        get => EngineInstance.Current.Audio.Backend;
        set => EngineInstance.Current.Audio.Backend = value;
    }

    /// <summary>Master volume, 0..1, applied to every source.</summary>
    public static float Volume
    {
        get => EngineInstance.Current.Audio.Volume;
        set => EngineInstance.Current.Audio.Volume = value;
    }
}
