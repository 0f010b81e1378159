/*
 * Checks small visual behaviours: a touch ripple, pinch zoom and dragging, timed self-destruction,
 * chained animations, rotation and a scrolling background. Tests build an object, feed plain or
 * touch frames through MotionScene, and then read the transform, colour, animation state or
 * lifetime. Frame counts stand for time at 60 frames per second, so the 0.1 s skeleton animations
 * last 6 frames.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class EffectTests : IDisposable
{
    private readonly MotionScene _scene = new();

    public void Dispose() => _scene.Dispose();

    /// <summary>Skeleton data whose animations last 0.1 s each (one frame at 10 per second).</summary>
    private static SkeletonData Skeleton(params string[] animations)
    {
        var texture = new Texture("ripple", 8, 8);
        var sprite = new Sprite("ripple", texture, new PixelRect(0, 0, 8, 8), new Vector2(0.5f, 0.5f));
        return new SkeletonData("ripple", sprite, animations.Select(a => new FrameAnimation(a, [sprite], 10)));
    }

    private (UITouchEffect Touch, SceneObject Ripple) TouchScene()
    {
        var layer = MotionScene.Rect(_scene.Canvas, "touchLayer", new Vector2(800, 600));
        var ripple = MotionScene.Rect(layer, "ripple", new Vector2(50, 50)).SceneObject;
        ripple.AddComponent<SkeletonGraphic>().SkeletonData = Skeleton("animation");
        var touch = layer.SceneObject.AddComponent<UITouchEffect>();
        touch.TouchEffect = ripple;
        // One frame lets the effect start, which is when it parks the ripple at (5000, 5000), far
        // outside the 800 by 600 layer.
        MotionScene.Frames(1);
        return (touch, ripple);
    }

    [Fact]
    public void UITouchEffect_plays_the_ripple_under_one_finger_and_parks_it_when_done()
    {
        var (_, ripple) = TouchScene();
        Assert.Equal(new Vector3(5000, 5000, 0), ripple.Transform.LocalPosition);

        MotionScene.TouchFrame((1, MotionScene.At(100, -50)));
        Assert.Equal(new Vector3(100, -50, 0), ripple.Transform.LocalPosition);
        var track = ripple.GetComponent<SkeletonGraphic>()!.AnimationState!.GetCurrent(0);
        // The track must not loop, because its completion is what sends the ripple back to the
        // parking place.
        Assert.Equal(("animation", false), (track?.Animation.Name, track?.Loop));

        MotionScene.TouchFrame((1, MotionScene.At(100, -50)));
        MotionScene.TouchFrame();
        // Eight frames outlast the 6-frame animation, so it has completed after the finger is
        // lifted.
        MotionScene.Frames(8);
        Assert.Equal(new Vector3(5000, 5000, 0), ripple.Transform.LocalPosition);
    }

    [Fact]
    public void UITouchEffect_shows_no_ripple_for_two_fingers_and_one_for_a_mouse_click()
    {
        var (_, ripple) = TouchScene();

        MotionScene.TouchFrame((1, MotionScene.At(100, 0)), (2, MotionScene.At(-100, 0)));
        MotionScene.TouchFrame();
        MotionScene.TouchFrame();
        Assert.Equal(new Vector3(5000, 5000, 0), ripple.Transform.LocalPosition);

        MotionScene.Frame(MotionScene.At(-30, 40), true);
        Assert.Equal(new Vector3(-30, 40, 0), ripple.Transform.LocalPosition);
    }

    /// <summary>
    /// inwards is how far each finger moves towards the centre: 40 narrows the gap from 400 to 320
    /// and -40 widens it to 480. Either gives a step of 0.01, held between 0.6 and 2, so 1.995 ends
    /// at 2 and not at 2.005.
    /// </summary>
    [Theory]
    [InlineData("pinch at the smallest scale", 0.6f, 40, 0.6f)]
    [InlineData("pinch", 1f, 40, 0.99f)]
    [InlineData("spread", 1f, -40, 1.01f)]
    [InlineData("spread at the largest scale", 2f, -40, 2f)]
    [InlineData("spread just below the largest scale", 1.995f, -40, 2f)]
    public void ControlImage_zooms_one_step_per_frame_within_its_limits_when_two_fingers_move(string gesture, float scale, float inwards, float expected)
    {
        var image = MotionScene.Rect(_scene.Canvas, "map", new Vector2(100, 100)).SceneObject.AddComponent<ControlImage>();
        image.Transform.LocalScale = new Vector3(scale, scale, 1);
        MotionScene.Frames(1);

        MotionScene.TouchFrame((1, MotionScene.At(-200, 0)), (2, MotionScene.At(200, 0)));
        MotionScene.TouchFrame((1, MotionScene.At(-200 + inwards, 0)), (2, MotionScene.At(200 - inwards, 0)));

        // Compared with a tolerance because steps of 0.01 are not exact in single precision.
        Assert.True(MathF.Abs(image.Transform.LocalScale.X - expected) < 1e-5f, $"{gesture}: {image.Transform.LocalScale}");
        Assert.Equal(image.Transform.LocalScale.X, image.Transform.LocalScale.Y);
    }

    [Fact]
    public void ControlImage_follows_one_moving_finger_and_records_the_gui_camera_corner()
    {
        var camera = new SceneObject("GuiCamera").AddComponent<Camera>();
        camera.OrthographicSize = 3;
        var image = MotionScene.Rect(_scene.Canvas, "map", new Vector2(100, 100)).SceneObject.AddComponent<ControlImage>();
        MotionScene.Frames(1);
        var start = image.Transform.Position;

        MotionScene.TouchFrame((1, MotionScene.At(0, 0)));
        // The first touch frame only puts the finger down; this one moves it, and the image shifts
        // by the same (30, -20).
        MotionScene.TouchFrame((1, MotionScene.At(30, -20)));

        Assert.Equal(start + new Vector3(30, -20, 0), image.Transform.Position);
        // The camera's half height is 3, and the half width follows from a 4:3 screen: 3 × 4 / 3 =
        // 4.
        Assert.Equal(new Vector2(4, 3), image.RecordedScreenSize);
    }

    [Fact]
    public void AutoDestory_without_a_skeleton_is_destroyed_five_and_a_half_seconds_of_game_time_after_it_starts()
    {
        var effect = MotionScene.Rect(_scene.Canvas, "burst", new Vector2(10, 10)).SceneObject;
        var image = effect.AddComponent<Image>();
        effect.AddComponent<AutoDestory>();
        Time.TimeScale = 2;

        // At double speed a frame is 1/30 s of game time: 147 frames are 4.9 s, when the image is
        // still opaque, 163 are 5.43 s, when it has nearly faded, and 166 are 5.53 s, just past
        // the end.
        MotionScene.Frames(147);
        Assert.Equal(1, image.Color.W);
        MotionScene.Frames(16);
        Assert.True(effect.IsAlive, "fading at 5.43 s");
        Assert.InRange(image.Color.W, 0.001f, 0.1f);
        MotionScene.Frames(3);
        Assert.False(effect.IsAlive);
    }

    [Fact]
    public void AutoDestory_with_a_skeleton_waits_for_its_animation_then_one_second_and_the_fade()
    {
        var effect = MotionScene.Rect(_scene.Canvas, "hit", new Vector2(10, 10)).SceneObject;
        var graphic = effect.AddComponent<SkeletonGraphic>();
        graphic.StartingAnimation = "animation";
        graphic.SkeletonData = Skeleton("animation");
        effect.AddComponent<AutoDestory>().destoryTime = 0;

        // One second, the 0.1 s animation and a 0.5 s fade take 96 frames. The effect must be
        // alive after 91 and gone after 101.
        MotionScene.Frames(60 + 6 + 25);
        Assert.True(effect.IsAlive, "the fade ends 1.6 s after the start");
        MotionScene.Frames(10);
        Assert.False(effect.IsAlive);
    }

    [Theory]
    [InlineData(AutoPlayNext.PlayType.Graphic)]
    [InlineData(AutoPlayNext.PlayType.Animation)]
    public void AutoPlayNext_loops_the_next_animation_after_each_completion(AutoPlayNext.PlayType kind)
    {
        var role = new SceneObject("role");
        AnimationState state;
        if (kind == AutoPlayNext.PlayType.Graphic)
        {
            var graphic = role.AddComponent<SkeletonGraphic>();
            graphic.StartingAnimation = "attack";
            graphic.SkeletonData = Skeleton("attack", "idle");
            state = graphic.AnimationState!;
        }
        else
        {
            var animation = role.AddComponent<SkeletonAnimation>();
            animation.StartingAnimation = "attack";
            animation.SkeletonData = Skeleton("attack", "idle");
            state = animation.AnimationState!;
        }

        var next = role.AddComponent<AutoPlayNext>();
        next.pt = kind;
        next.nextAnimationName = "idle";
        // Twelve frames are twice the length of "attack", so it has completed and the looping
        // "idle" has taken over.
        MotionScene.Frames(12);

        Assert.Equal(("idle", true), (state.GetCurrent(0)!.Animation.Name, state.GetCurrent(0)!.Loop));
    }

    [Fact]
    public void AutoRotation_turns_by_its_angle_each_frame_and_bobs_up_and_back_each_second()
    {
        var star = new SceneObject("star");
        star.Transform.LocalPosition = new Vector3(0, 20, 0);
        var rotation = star.AddComponent<AutoRotation>();
        rotation.hasPingPong = true;

        MotionScene.Frames(60);
        // The rotation is about z alone, so the angle is twice the arc tangent of z over w. Sixty
        // frames at -10 degrees make -600, which this formula gives as -600 + 720 = 120.
        var angle = 2 * MathF.Atan2(star.Transform.LocalRotation.Z, star.Transform.LocalRotation.W) * 180 / MathF.PI;
        Assert.Equal(-600 + 720, angle, 1);
        // The bob rises by 10 from the start height of 20 in the first second and is back after
        // the next.
        Assert.Equal(30, star.Transform.LocalPosition.Y, 1);
        MotionScene.Frames(60);
        Assert.Equal(20, star.Transform.LocalPosition.Y, 1);
    }

    [Fact]
    public void Bg_fengxue_scrolls_its_sprite_renderer_by_its_speed()
    {
        var background = new SceneObject("snow");
        var renderer = background.AddComponent<SpriteRenderer>();
        var scroll = background.AddComponent<Bg_fengxue>();
        scroll.speedX = 0.6f;
        scroll.offsetY = 0.25f;

        MotionScene.Frames(1);
        // After the first frame the x offset stands at its starting value of -0.5, with no
        // scrolling added yet; y is simply offsetY.
        Assert.Equal(new Vector2(-0.5f, 0.25f), renderer.TextureOffset);
        MotionScene.Frames(60);
        // Sixty more frames are one second at 0.6 per second, which brings x to 0.1.
        Assert.Equal(-0.5f + (0.6f * 60 / 60), renderer.TextureOffset.X, 3);
    }
}
