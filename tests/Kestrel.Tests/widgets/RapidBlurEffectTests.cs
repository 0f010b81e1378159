/*
 * Runs the blur component on cameras of a motion scene and judges it by the blits it leaves
 * behind. Blur builds a camera object carrying the effect, RunFrame on the display makes the
 * effect draw, and ImageEffects.Blits then holds the passes of that latest frame. Settings are
 * shared between instances, so the tests change them on one object and look for the result in the
 * next frame.
 */
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class RapidBlurEffectTests : IDisposable
{
    private readonly MotionScene _scene = new();
    private readonly NullDisplay _display = new(1080, 1920);

    public void Dispose() => _scene.Dispose();

    private static RapidBlurEffect Blur(string camera)
    {
        var obj = new SceneObject(camera);
        obj.AddComponent<Camera>().IsMain = camera == "GuiCamera";
        return obj.AddComponent<RapidBlurEffect>();
    }

    [Fact]
    public void RapidBlurEffect_blurs_at_a_quarter_size_with_growing_spread_and_with_no_iterations_only_shrinks()
    {
        var blur = Blur("GuiCamera");
        _display.RunFrame(1 / 60f);

        var blits = ImageEffects.Blits;
        // Pass 0 shrinks the frame, three pairs of passes 1 and 2 blur it, and -1 is the plain
        // copy to the display.
        Assert.Equal([0, 1, 2, 1, 2, 1, 2, -1], blits.Select(b => b.Pass));
        Assert.Equal((270, 480), (blits[0].Destination.Width, blits[0].Destination.Height));
        // The spread is 0.75 plus the iteration index, giving 0.75, 1.75 and 2.75; the shrinking
        // pass shares the first value.
        Assert.Equal([0.75f, 0.75f, 0.75f, 1.75f, 1.75f, 2.75f, 2.75f], blits.Take(7).Select(b => b.DownSampleValue));
        Assert.Same(RenderImage.Display, blits[^1].Destination);

        blur.BlurIterations = 0;
        blur.PublishSettings();
        _display.RunFrame(1 / 60f);
        Assert.Equal([0, -1], ImageEffects.Blits.Select(b => b.Pass));
        Assert.All(RenderImage.Temporaries, t => Assert.False(t.InUse));
    }

    [Fact]
    public void RapidBlurEffect_instances_follow_the_settings_published_last()
    {
        var first = Blur("GuiCamera");
        _display.RunFrame(1 / 60f);
        var second = Blur("SceneCamera");
        second.DownSampleNum = 3;
        second.BlurIterations = 1;
        _display.RunFrame(1 / 60f);
        _display.RunFrame(1 / 60f);

        Assert.Equal((3, 1), (first.DownSampleNum, first.BlurIterations));
        Assert.Equal([0, 1, 2, -1], ImageEffects.Blits.Select(b => b.Pass));
        // A DownSampleNum of 3 halves the width three times: 1080 / 8 = 135.
        Assert.Equal(135, ImageEffects.Blits[0].Destination.Width);
    }

    [Fact]
    public void RapidBlurEffect_without_its_shader_copies_the_frame_and_drops_its_material_when_disabled()
    {
        var plain = Blur("GuiCamera");
        plain.ShaderName = "UI/NoSuchBlur";
        _display.RunFrame(1 / 60f);
        var copy = Assert.Single(ImageEffects.Blits);
        Assert.Equal((RenderImage.Frame, RenderImage.Display, -1), (copy.Source, copy.Destination, copy.Pass));
        Assert.True(_scene.Script.Log.Contains(LogLevel.Warning, "no shader named \"UI/NoSuchBlur\""));

        // Destroyed at once, so that the next frame's blits belong to the new effect alone.
        EngineObject.DestroyImmediate(plain.SceneObject);
        var blur = Blur("GuiCamera");
        _display.RunFrame(1 / 60f);
        // Fetched before disabling, because the list is empty afterwards.
        var material = ImageEffects.Blits[0].Material!;
        blur.Enabled = false;
        Assert.False(material.IsAlive);
        _display.RunFrame(1 / 60f);
        Assert.Empty(ImageEffects.Blits);
    }
}
