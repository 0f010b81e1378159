/*
 * Puts live engine objects into the Lua state as globals, runs snippets against them, and checks
 * either the values returned or the change on the engine's side. The manager comes from the
 * scene's script fixture, so the scene has to exist first. Anything that takes time, such as a
 * radar's weights or a tween, is stepped with MotionScene frames between the snippet and the
 * assertions.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>The swipe, paging, radar, tween and skeleton classes as scripts see them.</summary>
public sealed class MotionBindingTests : IDisposable
{
    private readonly MotionScene _scene = new();
    private readonly LuaManager _manager;

    public MotionBindingTests() => _manager = _scene.Script.AddManager();

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Returns the chunk's results in order. Lua numbers arrive as doubles, which is why the
    /// expectations say 1.0 and 3.0 even for enum values and direction codes.
    /// </summary>
    private object?[] Run(string code) => _manager.lua!.DoString(code);

    /// <summary>
    /// Push leaves the value on the Lua stack and SetGlobal gives it its name, so the two calls
    /// belong together in this order.
    /// </summary>
    private void Give(string name, object value)
    {
        _manager.lua!.Bridge.Push(value);
        _manager.lua.SetGlobal(name);
    }

    [Fact]
    public void Scripts_see_the_published_members_only_and_the_callback_type_in_its_class()
    {
        var result = Run("""
            return type(ScrollViewHelper.ToLeft), type(ScrollViewEx), type(Radar.SetWeightByIndex), type(Kestrel.FingerSlide),
              type(Kestrel.FingerSlide.SlideCallBack), type(VellumEngine.Tweens.Fade), VellumEngine.LoopType.Yoyo,
              type(VellumEngine.SkeletonGraphic), type(VellumEngine.AnimationState.SetAnimation), type(VellumEngine.Graphic)
            """);
        // Classes show up as tables and their methods as functions. SlideCallBack is a function
        // too, since a script calls it to wrap a Lua function as the callback.
        Assert.Equal(["function", "table", "function", "table", "function", "function", 1.0, "table", "function", "table"], result);
        Assert.DoesNotContain(_scene.Script.Log.Entries, e => e.Message.Contains("cannot publish"));

        Give("radar", new SceneObject("radar").AddComponent<Radar>());
        Give("slide", new SceneObject("slide").AddComponent<FingerSlide>());
        // Reading a hidden member may raise an error or give nil; pcall and the nil test turn both
        // into false. A published member whose value is false still counts as present.
        var hidden = Run("""
            local function has(o, k) local ok, v = pcall(function() return o[k] end); return ok and v ~= nil end
            return has(radar, 'time'), has(radar, 'sourceWeights'), has(radar, 'isClockWise'), has(slide, 'timer'), has(slide, 'offsetTime')
            """);
        Assert.Equal([false, false, true, false, true], hidden);
    }

    [Fact]
    public void Scripts_drive_a_radar_a_pager_and_a_swipe_callback()
    {
        var radar = MotionScene.Rect(_scene.Canvas, "radar", new Vector2(100, 100)).SceneObject.AddComponent<Radar>();
        // Three weights make the valid indexes 0 to 2, so index 3 in the last assertion has to
        // surface as a Lua error.
        radar.targetWeights.AddRange([1, 1, 1]);
        var slide = new SceneObject("slide").AddComponent<FingerSlide>();
        var texture = new Texture("web", 2, 2);
        Give("radar", radar);
        Give("slide", slide);
        Give("web", texture);
        MotionScene.Frames(1);

        Run("""
            radar.isClockWise = true
            radar.texture = web
            radar:SetWeightByIndex(1, 0.25)
            got = {}
            slide.SlidingDistance = 10
            slide.onSlide = Kestrel.FingerSlide.SlideCallBack(function(direction) got[#got + 1] = direction end)
            """);
        slide.HandleEvent(PointerInputKind.Press, new Vector2(100, 100), 0.06f);
        slide.HandleEvent(PointerInputKind.Drag, new Vector2(80, 100), 0.06f);
        // The second drag brings the time to 0.12 s and the movement to 40 pixels leftwards, past
        // the distance of 10 set by the script, so the callback gets 3.
        slide.HandleEvent(PointerInputKind.Drag, new Vector2(60, 100), 0.06f);
        // One second of frames lets the drawn weight settle on exactly 0.25.
        MotionScene.Frames(60);

        Assert.True(radar.isClockWise);
        Assert.Same(texture, radar.MainTexture);
        Assert.Equal(0.25f, radar.DrawnWeights[1]);
        Assert.Equal(3.0, Run("return got[1]")[0]);
        Assert.Throws<Kestrel.Scripting.LuaException>(() => Run("radar:SetWeightByIndex(3, 1)"));
    }

    [Fact]
    public void Scripts_start_a_tween_and_play_a_skeleton_animation()
    {
        var panel = MotionScene.Rect(_scene.Canvas, "panel", new Vector2(100, 100)).SceneObject;
        var image = panel.AddComponent<Image>();
        var texture = new Texture("hero", 4, 4);
        var sprite = new Sprite("hero", texture, new PixelRect(0, 0, 4, 4), new Vector2(0.5f, 0.5f));
        var graphic = panel.AddComponent<SkeletonGraphic>();
        graphic.SkeletonData = new SkeletonData("hero", sprite, [new FrameAnimation("idle", [sprite], 10)]);
        Give("panel", panel);
        Give("hero", graphic);

        Run("""
            faded = false
            VellumEngine.Tweens.Fade(panel, 0, 0.5):SetDelay(0.25):SetEase(VellumEngine.Ease.Linear):OnComplete(function() faded = true end)
            local entry = hero.AnimationState:SetAnimation(0, 'idle', true)
            looping = entry.Loop
            """);
        // A delay of 0.25 s and a fade of 0.5 s end after 45 frames of 1/60 s; 50 leave a small
        // margin.
        MotionScene.Frames(50);

        Assert.Equal(true, Run("return faded")[0]);
        // The script passed the panel object, and the fade must have reached the alpha of the
        // Image on it.
        Assert.Equal(0, image.Color.W);
        Assert.Equal(true, Run("return looping")[0]);
        Assert.Equal("idle", graphic.AnimationState!.GetCurrent(0)!.Animation.Name);
    }
}
