using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>A fresh engine with a canvas named "Canvas" over a screen, and builders for widgets under it.</summary>
public abstract class RichTextScene : HostTest
{
    protected RichTextScene()
    {
        Log.ConsoleEnabled = false;
        Logged = Log.Capture();
        Screen.SetSize(800, 600);
        Canvas = new SceneObject("Canvas").AddComponent<Canvas>();
    }

    protected LogCapture Logged { get; }

    protected Canvas Canvas { get; }

    public override void Dispose()
    {
        Logged.Dispose();
        base.Dispose();
    }

    protected T Add<T>(string name, Vector2 size, Component? parent = null)
        where T : Component, new()
    {
        var obj = new SceneObject(name);
        obj.Transform.SetParent((parent ?? Canvas).Transform, keepWorld: false);
        UIRect.Get(obj).SizeDelta = size;
        return obj.AddComponent<T>();
    }

    /// <summary>Lays the canvas out and builds every graphic, as a frame does.</summary>
    protected static void Layout() => UISystem.BuildFrame();

    /// <summary>The screen point of a point in a rectangle's local space, as of the last layout.</summary>
    protected static Vector2 ToScreen(UIRect rect, Vector2 local)
    {
        var world = Vector3.Transform(new Vector3(local, 0), rect.Transform.LocalToWorldMatrix);
        return new Vector2(world.X, world.Y);
    }

    protected static PointerEventData ClickAt(Vector2 screen) => new(null) { Position = screen, PressPosition = screen };

    /// <summary>Runs frames until the condition holds, letting other threads answer between them.</summary>
    protected void RunUntil(Func<bool> condition, string what, int maxSeconds = 20)
    {
        var deadline = DateTime.UtcNow.AddSeconds(maxSeconds);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                throw new TimeoutException("never happened: " + what);
            }

            Engine.Step(1f / 60f);
            Thread.Sleep(1);
        }
    }
}
