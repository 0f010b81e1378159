/*
 * Drives the event system with simulated mouse and touch frames and compares the events that
 * objects receive, in order. Box places images on an 800 by 600 canvas and lets them log into the
 * shared _lines; Mouse and Touches each play one whole frame, from input through layout to event
 * processing. Input state is static, so it is reset before and after each test.
 */
using System.Numerics;
using VellumEngine.Tests.UI;

namespace VellumEngine.Tests.Events;

using Input = VellumEngine.Input;

public sealed class EventSystemTests : EngineTestBase
{
    private readonly List<string> _lines = new();
    private readonly Canvas _canvas;
    private readonly EventSystem _events;

    public EventSystemTests()
    {
        Input.Reset();
        _canvas = UITestScene.Canvas(800, 600);
        _events = new SceneObject("EventSystem").AddComponent<EventSystem>();
    }

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    private Image Box(Component parent, string name, Vector2 size, Vector2 position, bool log = true)
    {
        var image = UITestScene.Add<Image>(parent, name, size, position);
        if (log)
        {
            image.SceneObject.AddComponent<EventLog>().Lines = _lines;
        }

        return image;
    }

    // Screen point of a canvas point (the canvas centre is the screen centre).
    private static Vector2 At(float x, float y) => new(400 + x, 300 + y);

    /// <summary>
    /// Each call is one frame, so a press and its release need two calls. Return counts as held
    /// only in a call that passes it.
    /// </summary>
    private void Mouse(Vector2 position, bool down, KeyCode key = KeyCode.None)
    {
        Input.BeginFrame();
        Input.SetKey(KeyCode.Return, key == KeyCode.Return);
        Input.SetMousePosition(position);
        Input.SetMouseButton(0, down);
        // Building first lets the event system test hits against boxes added or changed since the
        // last frame.
        UISystem.BuildFrame();
        _events.Process();
    }

    /// <summary>
    /// Lists the fingers that are down; one missing since the last call has been lifted, so an
    /// empty call lifts them all.
    /// </summary>
    private void Touches(params (int Id, Vector2 Position)[] down)
    {
        Input.BeginFrame();
        Input.SetTouches(down);
        UISystem.BuildFrame();
        _events.Process();
    }

    [Fact]
    public void Events_go_to_the_nearest_handler_and_a_click_needs_the_release_over_the_pressed_object()
    {
        var panel = UITestScene.Rect(_canvas, "panel", new Vector2(400, 200));
        var clicks = panel.SceneObject.AddComponent<ClickOnly>();
        // The image is what the pointer hits, but it has no handler, so the click goes up to the
        // panel.
        Box(panel, "a", new Vector2(50, 50), new Vector2(-100, 0), log: false);
        Box(_canvas, "b", new Vector2(50, 50), new Vector2(300, 0));

        Mouse(At(-100, 0), true);
        Mouse(At(-100, 0), false);
        Assert.Equal(1, clicks.Clicks);

        Mouse(At(-100, 0), true);
        // Released over b, the press on a gives no click, and b only sees the pointer arrive.
        Mouse(At(300, 0), false);
        Assert.Equal(1, clicks.Clicks);
        Assert.Equal(["b:enter"], _lines);
    }

    [Fact]
    public void Enter_and_exit_follow_the_hierarchy_and_a_drag_needs_the_threshold()
    {
        var outer = Box(_canvas, "outer", new Vector2(300, 300), Vector2.Zero);
        Box(outer, "inner", new Vector2(100, 100), Vector2.Zero);
        var target = Box(_canvas, "target", new Vector2(100, 100), new Vector2(300, 0));

        // The outer box reaches to x = 150 and the inner one to 50, so 120 is over the outer box
        // alone.
        Mouse(At(120, 0), false);
        Mouse(At(0, 0), false);
        Assert.Equal(["outer:enter", "inner:enter"], _lines);
        _lines.Clear();

        Mouse(At(0, 0), true);
        // A move of 5 pixels stays under the drag threshold; 20 pixels from the press passes it.
        Mouse(At(5, 0), true);
        Assert.Equal(["inner:select", "inner:down"], _lines);
        Mouse(At(20, 0), true);
        Assert.Equal(["inner:select", "inner:down", "inner:begindrag", "inner:drag"], _lines);
        _lines.Clear();

        Mouse(At(300, 0), true);
        Mouse(At(300, 0), false);
        // Exits run from the inner object outwards. The drop comes before the end of the drag, and
        // there is no click because the release is over another object.
        Assert.Equal(["inner:exit", "outer:exit", "target:enter", "inner:drag", "inner:up", "target:drop", "inner:enddrag"], _lines);
        Assert.Equal(target.SceneObject, _events.GetPointer(0)!.PointerEnter);
    }

    [Fact]
    public void Several_touches_press_and_click_independently()
    {
        Box(_canvas, "left", new Vector2(100, 100), new Vector2(-200, 0));
        Box(_canvas, "right", new Vector2(100, 100), new Vector2(200, 0));

        Touches((1, At(-200, 0)), (2, At(200, 0)));
        Touches((2, At(200, 0)));
        Touches();

        // Fingers are handled one after the other, but there is one selection, so the second press
        // deselects the first box.
        Assert.Equal(
            ["left:select", "left:down", "left:enter", "left:deselect", "right:select", "right:down", "right:enter", "left:up", "left:click", "left:exit", "right:up", "right:click", "right:exit"],
            _lines);
        // The pointer of a lifted finger is not kept.
        Assert.Null(_events.GetPointer(1));
    }

    [Fact]
    public void Canvas_groups_masks_and_raycast_targets_decide_what_is_hit()
    {
        Box(_canvas, "back", new Vector2(400, 400), Vector2.Zero);
        var front = Box(_canvas, "front", new Vector2(100, 100), Vector2.Zero);
        var group = front.SceneObject.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        var viewport = UITestScene.Rect(_canvas, "viewport", new Vector2(50, 50), new Vector2(-300, 0));
        viewport.SceneObject.AddComponent<RectMask>();
        // The image spans x from -325 to -125, but the mask shows only -325 to -275. A press at
        // -300 therefore hits, while one at -250 is on the clipped part and also left of the back
        // box, which starts at -200.
        Box(viewport, "clipped", new Vector2(200, 50), new Vector2(75, 0));

        Mouse(At(0, 0), true);
        Assert.Equal("back", _events.GetPointer(0)!.PointerPress?.Name);

        group.BlocksRaycasts = true;
        front.RaycastTarget = false;
        // The button must go up first, or the next call would continue the old press.
        Mouse(At(0, 0), false);
        Mouse(At(0, 0), true);
        Assert.Equal("back", _events.GetPointer(0)!.PointerPress?.Name);

        Mouse(At(-300, 0), false);
        Mouse(At(-300, 0), true);
        Assert.Equal("clipped", _events.GetPointer(0)!.PointerPress?.Name);
        Mouse(At(-250, 0), false);
        Mouse(At(-250, 0), true);
        Assert.Null(_events.GetPointer(0)!.PointerPress);
    }

    [Fact]
    public void Presses_select_and_return_submits_to_the_selected_object()
    {
        var field = Box(_canvas, "field", new Vector2(100, 100), Vector2.Zero);

        Mouse(At(0, 0), true);
        Mouse(At(0, 0), false);
        Assert.Same(field.SceneObject, _events.SelectedObject);
        Mouse(At(0, 0), false, KeyCode.Return);
        // Pressing on empty canvas clears the selection, and the deselect comes before the exit.
        Mouse(At(300, 250), true);

        Assert.Equal(["field:select", "field:down", "field:enter", "field:up", "field:click", "field:submit", "field:deselect", "field:exit"], _lines);
        Assert.Null(_events.SelectedObject);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var box = Box(_canvas, "box", new Vector2(100, 100), Vector2.Zero, log: false);
        // Added before the counter on the same object, so its exception would stop the count if it
        // ended the dispatch.
        box.SceneObject.AddComponent<Throwing>();
        var clicks = box.SceneObject.AddComponent<ClickOnly>();

        Mouse(At(0, 0), true);
        Mouse(At(0, 0), false);

        Assert.Equal(1, clicks.Clicks);
        Assert.Equal(1, Logged.Count(LogLevel.Error));
    }

    private sealed class Throwing : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData eventData) => throw new InvalidOperationException("boom");
    }
}
