/*
 * Binds widget callbacks from Lua and checks that pointer input reaches them, then checks which
 * members scripts can see. The constructor adds a script manager and lays out named objects, which
 * the Lua code finds by name and the test hits by position. Run() executes code in the manager's
 * one Lua state, so the global table heard filled by the callbacks can be read by a later call.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

/// <summary>The buttons, tab bar, dropdown and drag and drop as the scripts reach them, driven by pointer events.</summary>
public sealed class WidgetBindingTests : IDisposable
{
    private readonly PointerStage _stage = new();
    private readonly LuaManager _manager;

    public WidgetBindingTests()
    {
        _manager = _stage.Scripts.AddManager();
        PointerStage.Box(_stage.Canvas, "Ok", new Vector2(100, 50), new Vector2(-300, 200));
        var bar = PointerStage.Rect(_stage.Canvas, "Tabs", new Vector2(400, 60), new Vector2(0, 200));
        // The list is centred in the bar at (0, 200), so tab "1", at x = 100 within it, is clicked
        // at (100, 200).
        var list = PointerStage.Rect(bar.Transform, "List", new Vector2(400, 60), Vector2.Zero);
        PointerStage.Box(list.Transform, "0", new Vector2(90, 50), new Vector2(-100, 0));
        PointerStage.Box(list.Transform, "1", new Vector2(90, 50), new Vector2(100, 0));
        PointerStage.Box(_stage.Canvas, "Item", new Vector2(80, 80), new Vector2(-200, -100)).Sprite = PointerStage.Sprite("item", 8, 8);
        PointerStage.Box(_stage.Canvas, "Slot", new Vector2(80, 80), new Vector2(200, -100));
        PointerStage.Box(_stage.Canvas, "Server", new Vector2(200, 40), new Vector2(300, 200)).SceneObject.AddComponent<UIDropdown>();
    }

    public void Dispose() => _stage.Dispose();

    private object?[] Run(string code) => _manager.lua!.DoString(code);

    [Fact]
    public void Scripts_set_the_callbacks_through_the_callback_types_and_hear_clicks_tabs_drops_and_drag_ends()
    {
        // Each function is wrapped in the delegate type its widget declares, so the test covers
        // those types as well as the calls. heard is global because the final check reads it from
        // a separate chunk.
        Run("""
            heard = {}
            local function find(name) return VellumEngine.SceneObject.Find(name) end
            local function add(s) heard[#heard + 1] = s end
            local button = Kestrel.UIButton.Get(find("Ok"))
            button.bScale = true
            button.onClick = Kestrel.UIButton.VoidDelegate(function(go) add("click " .. go.Name) end)
            Kestrel.UITab.Get(find("Tabs")):RegisterClickEvent(Kestrel.UITab.OnClickEvent(function(i) add("tab " .. i) end))
            local drag = Kestrel.DragMe.Get(find("Item"))
            drag.targetImage = find("Item"):GetComponent(VellumEngine.Image)
            drag.onEndDrag = Kestrel.DragMe.EventDataDelegate(function(go, data) add("end " .. go.Name .. " " .. data.PointerId) end)
            local drop = Kestrel.DropMe.Get(find("Slot"))
            drop.onDrop = Kestrel.DropMe.EventDelegate(function(go, dragged) add("drop " .. go.Name .. " " .. dragged.Name) end)
            local dropdown = find("Server"):GetComponent(UIDropdown)
            dropdown.onClick = UIDropdown.VoidDelegate(function(go) add("open " .. go.Name) end)
            """);
        // Lets a frame pass between binding the widgets and the first click.
        _stage.Idle();

        _stage.Click(new Vector2(-300, 200));
        _stage.Click(new Vector2(100, 200));
        // Press on Item, move to Slot with the button held, then release there: the three frames
        // make one drag and drop.
        _stage.Mouse(new Vector2(-200, -100), down: true);
        _stage.Mouse(new Vector2(200, -100), down: true);
        _stage.Mouse(new Vector2(200, -100), down: false);
        _stage.Click(new Vector2(300, 200));

        // The drop is reported before the drag end. The tab callback gets the zero-based 1, and
        // the pointer id of the left button is 0.
        Assert.Equal("click Ok|tab 1|drop Slot Item|end Item 0|open Server", Run("return table.concat(heard, '|')")[0]);
    }

    [Fact]
    public void Scripts_see_the_published_members_only()
    {
        // The helper has calls its function through pcall, and the extra parentheses keep only the
        // success flag. A member whose reading raises an error therefore gives false and does not
        // end the chunk.
        var seen = Run("""
            local button = Kestrel.UIButton.Get(VellumEngine.SceneObject.Find("Ok"))
            local info = VellumEngine.SceneObject.Find("Ok"):AddComponent(ButtonInfo)
            local function has(f) return (pcall(f)) end
            return type(button.SetGray), type(button.Start), type(button.Update), button.gray, button.bScale,
              has(function() return button.isDown end), has(function() return button.SetShader end),
              type(Kestrel.DropMe.Get), type(Kestrel.DropMe.OnEnabled), Kestrel.DropMe.GetDropSprite,
              info.soundId, has(function() return info.animationTime end), type(UIDropdown.Hide)
            """);

        // Unpublished members of an object raise an error when read, hence false, while
        // GetDropSprite read from the type is nil and arrives as null. Lua numbers come back as
        // double, hence 100.0.
        Assert.Equal(["function", "function", "function", false, false, false, false, "function", "function", null, 100.0, false, "function"], seen);
    }
}
