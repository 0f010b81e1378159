namespace VellumEngine;

/// <summary>The encoding of an audio clip's data.</summary>
public enum AudioFormat
{
    /// <summary>RIFF WAVE, PCM or IEEE float samples.</summary>
    Wav,

    /// <summary>Ogg container with Vorbis or Opus packets.</summary>
    Ogg,
}
