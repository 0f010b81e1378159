using System.Numerics;
using Kestrel.Tests.Script;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>
/// A fresh engine with the script manager, a canvas of 800×600 (one unit a pixel, its centre the screen's), the
/// event system, and frames driven by a real mouse through the engine's input: what a player does to a widget.
/// </summary>
public sealed class WidgetScene : IDisposable
{
    public const float Frame60 = 1f / 60;
    private readonly ScriptFixture _fixture = new();

    public WidgetScene()
    {
        Input.Reset();
        Screen.SetSize(800, 600);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        Manager = _fixture.AddManager();
        UISystem.BuildFrame();
    }

    public Canvas Canvas { get; }

    public LuaManager Manager { get; }

    public LogCapture Log => _fixture.Log;

    /// <summary>Screen point of a canvas point.</summary>
    public static Vector2 At(float x, float y) => new(400 + x, 300 + y);

    /// <summary>Runs Lua code in the manager's state and returns its results.</summary>
    public object?[] Lua(string code) => Manager.lua!.DoString(code);

    /// <summary>A child rectangle of a fixed size at an anchored position.</summary>
    public static UIRect Rect(Component parent, string name, Vector2 size, Vector2? anchoredPosition = null)
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, keepWorld: false);
        var rect = UIRect.Get(obj);
        rect.SizeDelta = size;
        rect.AnchoredPosition = anchoredPosition ?? Vector2.Zero;
        return rect;
    }

    /// <summary>One frame with the mouse at a point, the left button held or not.</summary>
    public static void Frame(Vector2 mouse, bool down, float delta = Frame60)
    {
        Input.BeginFrame();
        Input.SetMousePosition(mouse);
        Input.SetMouseButton(0, down);
        UISystem.BuildFrame();
        Engine.Step(delta);
    }

    /// <summary>Frames with the mouse away from everything and the button up.</summary>
    public static void Idle(int frames = 1)
    {
        for (var i = 0; i < frames; i++)
        {
            Frame(At(-390, -290), false);
        }
    }

    /// <summary>A press and a release one frame apart.</summary>
    public static void Click(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
    }

    /// <summary>A press, a move in even steps one frame apart, and a release at the end.</summary>
    public static void Drag(Vector2 from, Vector2 to, int steps = 10)
    {
        Frame(from, true);
        for (var i = 1; i <= steps; i++)
        {
            Frame(Vector2.Lerp(from, to, (float)i / steps), true);
        }

        Frame(to, false);
    }

    public void Dispose()
    {
        Input.Reset();
        _fixture.Dispose();
    }
}
