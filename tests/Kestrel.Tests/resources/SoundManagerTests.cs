using VellumEngine;

namespace Kestrel.Tests.Resources;

public sealed class SoundManagerTests : IDisposable
{
    private readonly BundleFixture _f = new();
    private readonly SoundManager _sound;

    public SoundManagerTests()
    {
        Preferences.DeleteAll();
        _sound = AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
    }

    public void Dispose()
    {
        Preferences.DeleteAll();
        _f.Dispose();
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(1, true)]
    [InlineData(0, false)]
    [InlineData(2, false)]
    public void StoredSwitches_AllowWhenAbsentOrOne(int? stored, bool allowed)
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
    public void LoadAudioClip_ComesFromTheBuiltInResources_AndIsCachedByPath()
    {
        var click = _sound.LoadAudioClip(BuiltinResources.ClickSound);

        Assert.NotNull(click);
        Assert.Same(click, _sound.Get(BuiltinResources.ClickSound));
        Assert.Same(click, _sound.LoadAudioClip(BuiltinResources.ClickSound));
        Assert.Null(_sound.LoadAudioClip("Audio/none"));
        Assert.Null(_sound.Get("Audio/none"));
        Assert.Throws<InvalidCastException>(() => _sound.LoadAudioClip(BuiltinResources.EmojiTable));
    }

    [Fact]
    public void Add_KeepsTheFirstClipOfAKey_AndIgnoresNull()
    {
        var first = AudioClip.FromSamples("a", new float[8], 1, 8000);
        var second = AudioClip.FromSamples("b", new float[8], 1, 8000);

        _sound.Add("k", null);
        Assert.Null(_sound.Get("k"));
        _sound.Add("k", first);
        _sound.Add("k", second);

        Assert.Same(first, _sound.Get("k"));
    }
}
