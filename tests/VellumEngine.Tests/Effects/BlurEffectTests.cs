/*
 * Renders frames on a display without output and checks the blur through the list of blits that
 * each frame leaves behind.
 */
using System.Numerics;

namespace VellumEngine.Tests.Effects;

public sealed class BlurEffectTests : EngineTestBase
{
    [Fact]
    public void The_blur_shrinks_the_frame_then_runs_vertical_and_horizontal_passes_with_growing_spread()
    {
        var display = new NullDisplay(1080, 1920);
        var camera = new SceneObject("GuiCamera").AddComponent<Camera>();
        var blur = camera.SceneObject.AddComponent<BlurEffect>();
        display.RunFrame(1 / 60f);

        var blits = ImageEffects.Blits;
        // One shrinking pass, three iterations of passes 1 and 2, then the final copy as -1.
        Assert.Equal([0, 1, 2, 1, 2, 1, 2, -1], blits.Select(b => b.Pass));
        Assert.Same(RenderImage.Frame, blits[0].Source);
        Assert.Equal((270, 480), (blits[0].Destination.Width, blits[0].Destination.Height));
        // The spread starts at 0.75 and grows by 1 per iteration, the same for both passes of a
        // pair.
        Assert.Equal([0.75f, 0.75f, 0.75f, 1.75f, 1.75f, 2.75f, 2.75f], blits.Take(7).Select(b => b.DownSampleValue));
        Assert.Same(RenderImage.Display, blits[^1].Destination);
        Assert.All(blits.Take(7), b => Assert.NotSame(b.Source, b.Destination));

        blur.Iterations = 0;
        display.RunFrame(1 / 60f);
        // Without iterations the frame is still shrunk and copied back, and its temporary images
        // must be released.
        Assert.Equal([0, -1], ImageEffects.Blits.Select(b => b.Pass));
        Assert.All(RenderImage.Temporaries, t => Assert.False(t.InUse));

        blur.Enabled = false;
        display.RunFrame(1 / 60f);
        Assert.Empty(ImageEffects.Blits);
    }
}
