/*
 * Feeds raw touches, keys, text and mouse states into the static input state and checks what it
 * reports frame by frame, then checks the camera's conversions between screen, world and
 * rectangles. BeginFrame opens each input frame and must come before the new states are set, since
 * phases, deltas and down or up flags compare with the frame before.
 */
using System.Numerics;

namespace VellumEngine.Tests.Input;

using Input = VellumEngine.Input;

public sealed class InputTests : EngineTestBase
{
    public InputTests() => Input.Reset();

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    private static void TouchFrame(params (int, Vector2)[] down)
    {
        // Moves engine time on by 0.05 s, so that successive taps lie a known time apart.
        Engine.Step(0.05f);
        Input.BeginFrame();
        Input.SetTouches(down);
    }

    [Fact]
    public void Touches_get_phases_deltas_and_tap_counts()
    {
        TouchFrame((7, new Vector2(10, 10)));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);
        Assert.Equal(1, Input.GetTouch(0).TapCount);

        TouchFrame((7, new Vector2(15, 10)), (8, new Vector2(300, 300)));
        Assert.Equal((TouchPhase.Moved, new Vector2(5, 0)), (Input.GetTouch(0).Phase, Input.GetTouch(0).DeltaPosition));
        Assert.Equal(TouchPhase.Began, Input.GetTouch(1).Phase);

        // A lifted finger is still reported for one frame as Ended, listed after the fingers that
        // are down.
        TouchFrame((8, new Vector2(300, 300)));
        Assert.Equal(2, Input.TouchCount);
        Assert.Equal((8, TouchPhase.Stationary), (Input.GetTouch(0).FingerId, Input.GetTouch(0).Phase));
        Assert.Equal((7, TouchPhase.Ended), (Input.GetTouch(1).FingerId, Input.GetTouch(1).Phase));

        TouchFrame((8, new Vector2(300, 300)), (9, new Vector2(16, 12)));
        // Finger 9 lands about 2 pixels from where finger 7 was lifted one frame earlier, so it
        // counts as a second tap despite its new id.
        Assert.Equal(2, Input.GetTouch(1).TapCount);
        // The first empty frame still reports the lifted fingers as Ended; the second has none.
        TouchFrame();
        TouchFrame();
        Assert.Equal(0, Input.TouchCount);
        Assert.Throws<ArgumentOutOfRangeException>(() => Input.GetTouch(0));
    }

    [Fact]
    public void Keys_buttons_and_text_report_down_held_and_up_per_frame()
    {
        Input.BeginFrame();
        Input.SetKey(KeyCode.Escape, true);
        Input.SetMouseButton(0, true);
        Input.AddText('好');
        Assert.True(Input.GetKeyDown(KeyCode.Escape) && Input.GetKey(KeyCode.Escape) && Input.GetMouseButtonDown(0));
        // Typed text shows up only after the next BeginFrame, unlike keys and buttons, which
        // report at once.
        Assert.Equal(string.Empty, Input.InputString);

        Input.BeginFrame();
        Assert.False(Input.GetKeyDown(KeyCode.Escape));
        Assert.True(Input.GetKey(KeyCode.Escape));
        Assert.Equal("好", Input.InputString);
        Input.SetKey(KeyCode.Escape, false);
        Input.SetMouseButton(0, false);
        Assert.True(Input.GetKeyUp(KeyCode.Escape) && Input.GetMouseButtonUp(0));
    }

    [Fact]
    public void The_camera_converts_between_screen_and_world_and_into_rectangles()
    {
        Screen.SetSize(800, 600);
        var camera = new SceneObject("cam").AddComponent<Camera>();
        camera.Transform.Position = new Vector3(2, 1, -10);
        camera.OrthographicSize = 3;

        var screen = camera.WorldToScreenPoint(new Vector3(3, 2, 0));
        // A size of 3 is half the view height, so 6 units fill 600 pixels, 100 per unit. The point
        // lies (1, 1) from the camera, giving (400 + 100, 300 + 100), with z the distance of 10.
        Assert.Equal(new Vector3(500, 400, 10), screen);
        Assert.Equal(new Vector3(3, 2, 0), camera.ScreenToWorldPoint(screen));
        Assert.Same(camera, Camera.Main);

        var rect = UIRect.Get(new SceneObject("rect"));
        rect.Transform.Position = new Vector3(3, 2, 0);
        Assert.True(Camera.ScreenPointToLocalPoint(rect, new Vector2(600, 400), camera, out var local));
        // Pixel (600, 400) is world (4, 2), one unit right of the rectangle at (3, 2).
        Assert.Equal(1, local.X, 4);
        Assert.Equal(0, local.Y, 4);
    }

    [Fact]
    public void Raw_pointer_events_report_press_drag_and_release_with_y_downwards()
    {
        Screen.SetSize(800, 600);
        var events = new List<PointerInputEvent>();
        void Mouse(float x, float y, bool down)
        {
            Input.BeginFrame();
            Input.SetMousePosition(new Vector2(x, y));
            Input.SetMouseButton(0, down);
            // Events are appended, so the list gathers those of all five frames.
            Input.ReadPointerEvents(events);
        }

        Mouse(10, 500, false);
        Mouse(10, 500, true);
        Mouse(10, 500, true);
        Mouse(30, 480, true);
        Mouse(30, 480, false);

        // Y is flipped against the screen height: 600 - 500 = 100. Hovering and holding still give
        // no event.
        Assert.Equal(
            [new(PointerInputKind.Press, 0, new Vector2(10, 100)), new(PointerInputKind.Drag, 0, new Vector2(30, 120)), new PointerInputEvent(PointerInputKind.Release, 0, new Vector2(30, 120))],
            events);
    }

    [Fact]
    public void Screen_points_project_onto_a_rectangle_plane_unless_it_is_edge_on()
    {
        var rect = UIRect.Get(new SceneObject("plane"));
        rect.Transform.Position = new Vector3(0, 0, 5);
        Assert.True(Camera.ScreenPointToWorldPointInRect(rect, new Vector2(40, 60), null, out var world));
        // Without a camera, screen pixels serve as world x and y, and the plane supplies z.
        Assert.Equal(new Vector3(40, 60, 5), world);

        // A quarter turn about y leaves the plane parallel to the view direction, so the ray has
        // no single point to meet.
        rect.Transform.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        Assert.False(Camera.ScreenPointToWorldPointInRect(rect, new Vector2(40, 60), null, out _));
    }
}
