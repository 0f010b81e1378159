/*
 * Checks tween timing by stepping the engine in tenths of a second and comparing values with
 * hand-computed ones, including delays, loops, stopping and destroyed targets.
 */
using System.Numerics;
using VellumEngine.Tests.UI;

namespace VellumEngine.Tests.Tweening;

public sealed class TweenTests : EngineTestBase
{
    private static void Frames(int count, float delta = 0.1f)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.Step(delta);
        }
    }

    [Fact]
    public void A_fade_waits_for_its_delay_then_reaches_the_value_and_completes_once()
    {
        var canvas = UITestScene.Canvas();
        var panel = UITestScene.Rect(canvas, "panel", new Vector2(10, 10)).SceneObject;
        var group = panel.AddComponent<CanvasGroup>();
        var image = UITestScene.Add<Image>(canvas, "image", new Vector2(10, 10));
        var completed = 0;
        Tweens.Fade(panel, 0, 1).SetDelay(0.5f).SetEase(Ease.Linear).OnComplete(() => completed++);
        // Without a CanvasGroup the fade acts on the image's own colour alpha, and its 0.2 seconds
        // are over by the first check.
        Tweens.Fade(image.SceneObject, 0.5f, 0.2f);

        Frames(5);
        Assert.Equal(1, group.Alpha, 3);
        Assert.Equal(0.5f, image.Color.W, 3);
        Frames(5);
        Assert.Equal(0.5f, group.Alpha, 2);
        // Delay and fade take 1.5 seconds; 16 frames pass that end, so rounding in the summed
        // steps cannot matter.
        Frames(6);
        Assert.Equal(0, group.Alpha, 3);
        Assert.Equal(1, completed);
        Assert.Equal(0, Tweens.Count);
    }

    [Fact]
    public void Moves_and_scales_follow_linear_easing_ping_pong_and_stop_per_object()
    {
        var mover = new SceneObject("mover").Transform;
        var pinger = new SceneObject("pinger").Transform;
        var scaled = new SceneObject("scaled").Transform;
        var done = new List<string>();
        Tweens.MoveLocal(mover, new Vector3(10, 0, 0), 1).SetEase(Ease.Linear).OnComplete(() => done.Add("move"));
        Tweens.MoveLocalY(pinger, 4, 0.5f).SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        Tweens.ScaleLocal(scaled, new Vector3(2, 2, 2), 1).SetEase(Ease.Linear).OnComplete(() => done.Add("scale"));

        Frames(3);
        Assert.Equal(3, mover.LocalPosition.X, 3);
        Assert.Equal(new Vector3(1.3f, 1.3f, 1.3f), scaled.LocalScale);
        Frames(4);
        // After 0.7 seconds the tween has climbed to 4 and come back for 0.2 of 0.5 seconds: 4 -
        // 1.6 = 2.4.
        Assert.Equal(2.4f, pinger.LocalPosition.Y, 3);

        // Completing jumps to the end value and runs the callback; the plain stop below leaves the
        // mover at 7 without one.
        Assert.Equal(1, Tweens.Stop(scaled, complete: true));
        Assert.Equal(new Vector3(2, 2, 2), scaled.LocalScale);
        Assert.Equal(1, Tweens.Stop(mover.SceneObject));
        Frames(5);
        Assert.Equal(7, mover.LocalPosition.X, 3);
        Assert.Equal(["scale"], done);

        // This tween loops without end, so it can leave the count only because its target is gone.
        EngineObject.DestroyImmediate(pinger.SceneObject);
        Frames(1);
        Assert.Equal(0, Tweens.Count);
    }
}
