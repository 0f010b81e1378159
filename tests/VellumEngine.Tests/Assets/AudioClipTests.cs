/*
 * Checks that AudioClip.Decode reads format and length from the bytes themselves, with clips made
 * by FromSamples or TestMedia, and refuses what it cannot read.
 */
namespace VellumEngine.Tests.Assets;

public sealed class AudioClipTests : EngineTestBase
{
    [Fact]
    public void Wav_header_gives_channels_rate_and_length()
    {
        var made = AudioClip.FromSamples("beep", new float[2 * 11025], 2, 22050);
        var clip = AudioClip.Decode("beep", made.Data);

        Assert.Equal((AudioFormat.Wav, 2, 22050, 11025L), (clip.Format, clip.Channels, clip.Frequency, clip.SampleFrames));
        Assert.Equal(0.5, clip.Length, 6);
    }

    /// <summary>
    /// Length is granule over rate, 88200 / 44100 = 2 seconds; for Opus the pre-skip is taken off
    /// first, (48312 - 312) / 48000 = 1.
    /// </summary>
    [Theory]
    [InlineData(false, 2, 44100, 88200L, 0, 2.0)]
    [InlineData(true, 1, 48000, 48000L + 312, 312, 1.0)]
    public void Ogg_length_comes_from_the_last_page(bool opus, int channels, int rate, long granule, int preSkip, double seconds)
    {
        var clip = AudioClip.Decode("music", TestMedia.Ogg(opus, channels, rate, granule, preSkip));

        Assert.Equal((AudioFormat.Ogg, channels), (clip.Format, clip.Channels));
        Assert.Equal(seconds, clip.Length, 6);
    }

    [Fact]
    public void Other_or_truncated_data_is_refused_naming_the_clip()
    {
        Assert.Contains("noise", Assert.Throws<InvalidDataException>(() => AudioClip.Decode("noise", new byte[100])).Message);
        var wav = AudioClip.FromSamples("w", new float[100], 1, 8000).Data;
        // The clip is called "w", so "cut" has to come from the message's own wording.
        Assert.Contains("cut", Assert.Throws<InvalidDataException>(() => AudioClip.Decode("w", wav[..24])).Message);
    }
}
