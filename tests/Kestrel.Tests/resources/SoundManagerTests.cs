/*
 * Checks SoundManager's background music, one-shot effects, stored on/off switches and clip cache
 * without real audio output. The constructor puts a recording backend in place of the global one
 * and registers two clips as built-in resources, so a test can compare what the manager's audio
 * source reports with the voices the backend was told to start and stop. The backend and the
 * preferences are shared by the process, so both are put back or cleared on Dispose.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Resources;

public sealed class SoundManagerTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly SoundManager _sound;
    private readonly RecordingAudio _audio = new();
    /// <summary>
    /// Field initializers run before the constructor body, so this holds the backend that was
    /// active before the recording one replaces it.
    /// </summary>
    private readonly IAudioBackend _previous = AudioOutput.Backend;
    private readonly AudioClip _theme = AudioClip.FromSamples("theme", new float[64], 1, 8000);
    private readonly AudioClip _battle = AudioClip.FromSamples("battle", new float[64], 1, 8000);

    public SoundManagerTests()
    {
        // Stored switches would change what the manager allows, so each test starts with none set.
        Preferences.DeleteAll();
        AudioOutput.Backend = _audio;
        BuiltinResources.Register("Audio/theme", _theme);
        BuiltinResources.Register("Audio/battle", _battle);
        _sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
    }

    public void Dispose()
    {
        AudioOutput.Backend = _previous;
        Preferences.DeleteAll();
        _f.Dispose();
    }

    [Fact]
    public void PlayBacksound_starts_the_clip_looping_and_a_name_containing_the_playing_clip_keeps_it()
    {
        _sound.PlayBacksound("Audio/theme", true);
        Assert.Same(_theme, _sound.Audio.Clip);
        Assert.True(_sound.Audio.Loop);
        Assert.Equal(["theme loop"], _audio.Started);

        // Another path, but it contains the name of the clip that plays: the music runs on.
        _sound.PlayBacksound("Other/theme_v2", true);
        Assert.Same(_theme, _sound.Audio.Clip);
        Assert.Single(_audio.Started);
        Assert.True(_sound.Audio.IsPlaying);

        // "Audio/battle" does not contain "theme", so the clip is exchanged. The old voice is
        // stopped first or along with it, which leaves a single voice in Playing.
        _sound.PlayBacksound("Audio/battle", true);
        Assert.Same(_battle, _sound.Audio.Clip);
        Assert.Equal(["theme loop", "battle loop"], _audio.Started);
        Assert.Single(_audio.Playing);
    }

    [Theory]
    [InlineData("Audio/theme")]
    [InlineData("Audio/battle")]
    [InlineData("anything")]
    public void Play_backsound_without_permission_always_stops_and_clears_the_music(string name)
    {
        _sound.PlayBacksound("Audio/theme", true);

        // With false the name plays no part: the clip that is playing, another registered clip and
        // an unknown name all end in silence with no clip set.
        _sound.PlayBacksound(name, false);

        Assert.Null(_sound.Audio.Clip);
        Assert.False(_sound.Audio.IsPlaying);
        Assert.Empty(_audio.Playing);
    }

    [Fact]
    public void PlayBacksound_of_a_missing_resource_plays_nothing()
    {
        _sound.PlayBacksound("Audio/none", true);

        Assert.Null(_sound.Audio.Clip);
        Assert.Empty(_audio.Started);
    }

    [Theory]
    [InlineData(null, 1)]
    [InlineData(1, 1)]
    [InlineData(0, 0)]
    public void Play_obeys_the_sound_effect_switch(int? stored, int played)
    {
        // A null row writes nothing, so it tests an absent key, which counts as switched on.
        if (stored is { } value)
            Preferences.SetInt("Kestrel_SoundEffect", value);

        _sound.Play(_battle, new Vector3(1, 2, 3));

        Assert.Equal(played, _audio.Started.Count(s => s == "battle once"));
    }

    /// <summary>
    /// Only a missing value or exactly 1 allows playing. A stored 2 refuses, so the switch is not a
    /// test for non-zero.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void Stored_switches_allow_when_absent_or_one(int? stored, bool allowed)
    {
        if (stored is { } value)
        {
            Preferences.SetInt("Kestrel_BackSound", value);
            Preferences.SetInt("Kestrel_SoundEffect", value);
        }

        Assert.Equal(allowed, _sound.CanPlayBackSound());
        Assert.Equal(allowed, _sound.CanPlaySoundEffect());
    }

    [Fact]
    public void LoadAudioClip_comes_from_the_built_in_resources_and_is_cached_by_path()
    {
        var click = _sound.LoadAudioClip(BuiltinResources.ClickSound);

        Assert.NotNull(click);
        Assert.Same(click, _sound.Get(BuiltinResources.ClickSound));
        Assert.Same(click, _sound.LoadAudioClip(BuiltinResources.ClickSound));
        // A missing path gives null and leaves no cache entry. A resource that exists but is not a
        // clip throws instead, as the emoji table shows.
        Assert.Null(_sound.LoadAudioClip("Audio/none"));
        Assert.Null(_sound.Get("Audio/none"));
        Assert.Throws<InvalidCastException>(() => _sound.LoadAudioClip(BuiltinResources.EmojiTable));
    }

    [Fact]
    public void Add_keeps_the_first_clip_of_a_key_and_ignores_null()
    {
        var first = AudioClip.FromSamples("a", new float[8], 1, 8000);
        var second = AudioClip.FromSamples("b", new float[8], 1, 8000);

        // Adding null must not occupy the key, or the first real clip could not be stored under
        // it.
        _sound.Add("k", null);
        Assert.Null(_sound.Get("k"));
        _sound.Add("k", first);
        _sound.Add("k", second);

        Assert.Same(first, _sound.Get("k"));
    }

    /// <summary>
    /// Stands in for the audio device. Voices are numbered from 1, and a voice plays until Stop is
    /// called for it, since no clip ends by itself here. Started keeps the full history in order,
    /// while Playing holds only the voices still running.
    /// </summary>
    private sealed class RecordingAudio : IAudioBackend
    {
        private int _next;

        public List<string> Started { get; } = [];

        public HashSet<int> Playing { get; } = [];

        public int Play(AudioClip clip, float volume, bool loop)
        {
            Started.Add(clip.Name + (loop ? " loop" : " once"));
            Playing.Add(++_next);
            return _next;
        }

        public void Stop(int voice) => Playing.Remove(voice);

        public void SetVolume(int voice, float volume)
        {
        }

        public bool IsPlaying(int voice) => Playing.Contains(voice);
    }
}
