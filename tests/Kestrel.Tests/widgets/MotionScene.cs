using System.Numerics;
using Kestrel.Tests.Script;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// A fresh engine and facade (through <see cref="ScriptFixture"/>), a canvas of 800 × 600 with an event system,
/// and frames driven by the mouse or by touches.
/// </summary>
public sealed class MotionScene : IDisposable
{
    public const float Delta = 1 / 60f;

    public MotionScene()
    {
        Script = new ScriptFixture();
        Input.Reset();
        Screen.SetSize(800, 600);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        UISystem.BuildFrame();
    }

    public ScriptFixture Script { get; }

    public Canvas Canvas { get; }

    /// <summary>Screen point of a canvas point (the canvas centre is the screen centre).</summary>
    public static Vector2 At(float x, float y) => new(400 + x, 300 + y);

    public static UIRect Rect(Component parent, string name, Vector2 size, Vector2? anchoredPosition = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.SizeDelta = size;
        rect.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rect;
    }

    /// <summary>One frame with the mouse at a place and the left button held or not.</summary>
    public static void Frame(Vector2 mouse, bool down, float delta = Delta)
    {
        Input.BeginFrame();
        Input.SetMousePosition(mouse);
        Input.SetMouseButton(0, down);
        UISystem.BuildFrame();
        Engine.Step(delta);
    }

    /// <summary>One frame with these fingers down (the mouse released).</summary>
    public static void TouchFrame(params (int Id, Vector2 Position)[] fingers)
    {
        Input.BeginFrame();
        Input.SetMouseButton(0, false);
        Input.SetTouches(fingers);
        UISystem.BuildFrame();
        Engine.Step(Delta);
    }

    public static void Frames(int count)
    {
        for (var i = 0; i < count; i++)
            Frame(At(390, 290), false);
    }

    public void Dispose()
    {
        Input.Reset();
        Script.Dispose();
    }
}
