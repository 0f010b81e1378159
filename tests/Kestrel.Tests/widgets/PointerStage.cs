using System.Numerics;
using Kestrel.Tests.Script;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// A fresh engine with an 800×600 canvas and an event system, driven frame by frame with mouse or touch input the
/// way the window feeds it. Points are in canvas units from the canvas's centre, which here are screen pixels.
/// </summary>
internal sealed class PointerStage : IDisposable
{
    public const float FrameTime = 1f / 60;
    private readonly ScriptFixture _fixture = new();

    public PointerStage()
    {
        Input.Reset();
        Screen.SetSize(800, 600);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Frame();
    }

    public Canvas Canvas { get; }

    public LogCapture Log => _fixture.Log;

    /// <summary>The fixture underneath, for tests that need the script manager too.</summary>
    public ScriptFixture Scripts => _fixture;

    public static Vector2 ToScreen(Vector2 canvasPoint) => canvasPoint + new Vector2(400, 300);

    /// <summary>An interface object under a parent, sized and placed by its centre.</summary>
    public static SceneObject Rect(Component parent, string name, Vector2 size, Vector2 position)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.SizeDelta = size;
        rect.AnchoredPosition = position;
        return obj;
    }

    /// <summary>An object with an image under a parent.</summary>
    public static Image Box(Component parent, string name, Vector2 size, Vector2 position) =>
        Rect(parent, name, size, position).AddComponent<Image>();

    public static Sprite Sprite(string name, int width, int height)
    {
        var texture = new Texture(name, width, height);
        return new Sprite(name, texture, new PixelRect(0, 0, width, height), new Vector2(0.5f, 0.5f), 100, default);
    }

    /// <summary>One frame with the mouse at a point, its left button down or up.</summary>
    public void Mouse(Vector2 at, bool down)
    {
        Input.BeginFrame();
        Input.SetMousePosition(ToScreen(at));
        Input.SetMouseButton(0, down);
        Frame();
    }

    /// <summary>A press and release at a point, a frame each.</summary>
    public void Click(Vector2 at)
    {
        Mouse(at, down: true);
        Mouse(at, down: false);
    }

    /// <summary>One frame with these fingers down; a finger left out is lifted.</summary>
    public void Touches(params (int Id, Vector2 At)[] down)
    {
        Input.MousePresent = false;
        Input.BeginFrame();
        Input.SetTouches(down.Select(d => (d.Id, ToScreen(d.At))).ToArray());
        Frame();
    }

    /// <summary>Frames without any change of input.</summary>
    public void Idle(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Input.BeginFrame();
            Frame();
        }
    }

    public void Dispose()
    {
        Input.Reset();
        Input.MousePresent = true;
        Tweens.StopAll();
        _fixture.Dispose();
    }

    // The event system ray casts against what the last frame drew, as in the window.
    private static void Frame()
    {
        Engine.Step(FrameTime);
        UISystem.BuildFrame();
    }
}
