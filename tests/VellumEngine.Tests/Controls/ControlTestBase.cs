using System.Numerics;
using VellumEngine.Tests.UI;

namespace VellumEngine.Tests.Controls;

using Input = VellumEngine.Input;

/// <summary>A canvas of 800x600, an event system, and frames driven by a mouse.</summary>
public abstract class ControlTestBase : EngineTestBase
{
    protected ControlTestBase()
    {
        Input.Reset();
        Canvas = UITestScene.Canvas(800, 600);
        new SceneObject("EventSystem").AddComponent<EventSystem>();
        UISystem.BuildFrame();
    }

    protected Canvas Canvas { get; }

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    /// <summary>Screen point of a canvas point (the canvas centre is the screen centre).</summary>
    protected static Vector2 At(float x, float y) => new(400 + x, 300 + y);

    /// <summary>One frame with the mouse at a place, the left button held or not, and typed text.</summary>
    protected static void Frame(Vector2 mouse, bool down, string typed = "", params KeyCode[] keys)
    {
        foreach (var c in typed)
        {
            Input.AddText(c);
        }

        Input.BeginFrame();
        Input.SetMousePosition(mouse);
        Input.SetMouseButton(0, down);
        foreach (var key in new[] { KeyCode.Return, KeyCode.Backspace, KeyCode.LeftArrow, KeyCode.RightArrow, KeyCode.Home, KeyCode.End, KeyCode.Delete, KeyCode.LeftShift, KeyCode.LeftControl, KeyCode.A, KeyCode.C, KeyCode.V, KeyCode.X })
        {
            Input.SetKey(key, Array.IndexOf(keys, key) >= 0);
        }

        UISystem.BuildFrame();
        Engine.Step(1 / 60f);
    }

    protected static void Click(Vector2 at)
    {
        Frame(at, true);
        Frame(at, false);
    }
}
