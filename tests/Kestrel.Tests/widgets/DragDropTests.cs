/*
 * Checks dragging an item onto a slot: a drag shows an icon per pointer, the slot changes colour
 * while hovered, and a release over it reports a drop. The constructor puts the item on the left
 * and the slot on the right, and both callbacks append to _calls, so that list also gives their
 * order. Tests mostly feed successive pointer states: a press, a move that starts the drag, then
 * the release. Positions are canvas coordinates, which ToScreen converts for comparison with the
 * icon's world position.
 */
using System.Numerics;
using VellumEngine;

namespace Kestrel.Tests.Widgets;

public sealed class DragDropTests : IDisposable
{
    private static readonly Vector2 s_itemAt = new(-200, 0);
    private static readonly Vector2 s_slotAt = new(200, 0);
    /// <summary>
    /// Lies outside both the item and the slot, so a release here finds no drop target unless a
    /// test puts one there.
    /// </summary>
    private static readonly Vector2 s_nowhere = new(0, -250);
    private static readonly Vector4 s_slotColor = new(0.5f, 0.5f, 0.5f, 1);
    private readonly PointerStage _stage = new();
    private readonly List<string> _calls = [];
    private readonly Image _item;
    private readonly DragMe _drag;
    private readonly Image _slot;
    private readonly DropMe _drop;

    public DragDropTests()
    {
        _item = PointerStage.Box(_stage.Canvas, "Sword", new Vector2(80, 80), s_itemAt);
        _item.Sprite = PointerStage.Sprite("sword", 32, 24);
        _drag = DragMe.Get(_item.SceneObject);
        _drag.targetImage = _item;
        // The icon states are read inside the callback, so the recorded text proves that the icon
        // still existed when the end was reported.
        _drag.onEndDrag = (go, data) => _calls.Add($"end {go.Name} {data.PointerId} icon {Icons()}");
        _slot = PointerStage.Box(_stage.Canvas, "Slot", new Vector2(120, 120), s_slotAt);
        _slot.Color = s_slotColor;
        _drop = _slot.SceneObject.AddComponent<DropMe>();
        _drop.containerImage = _slot;
        // AddComponent ran before containerImage was assigned, so the enabling step is run by hand
        // with the image in place.
        _drop.OnEnabled();
        _drop.onDrop = (go, dragged) => _calls.Add($"drop {go.Name} {dragged.Name}");
        _stage.Idle();
    }

    public void Dispose() => _stage.Dispose();

    private string Icons() => string.Join(",", _drag.m_DraggingIcons.Values.Select(i => i.IsAlive ? "alive" : "gone"));

    [Fact]
    public void A_drag_shows_an_icon_on_top_that_follows_the_pointer_and_a_drop_reports_both_objects_before_the_icon_goes()
    {
        _stage.Mouse(s_itemAt, down: true);
        _stage.Mouse(s_itemAt + new Vector2(40, 0), down: true);
        var icon = Assert.Single(_drag.m_DraggingIcons).Value;
        // States are captured in tuples while the drag is going on, because the release destroys
        // the icon before the assertions run.
        var began = (icon.Name, icon.Transform.Parent, icon.Transform.SiblingIndex == _stage.Canvas.Transform.ChildCount - 1, icon.Transform.Position);
        // The icon takes the sprite's 32 by 24, not the item's 80 by 80. It does not block
        // raycasts, since it lies under the pointer and would hide the slot from it.
        var shown = (icon.GetComponent<CanvasGroup>()!.BlocksRaycasts, icon.GetComponent<Image>()!.Sprite!.Name, UIRect.Get(icon).Size);
        _stage.Mouse(s_slotAt, down: true);
        var hovered = (_slot.Color, icon.Transform.Position);
        _stage.Mouse(s_slotAt, down: false);

        Assert.Equal(("icon", _stage.Canvas.Transform, true, new Vector3(PointerStage.ToScreen(s_itemAt + new Vector2(40, 0)), 0)), began);
        Assert.Equal((false, "sword", new Vector2(32, 24)), shown);
        Assert.Equal((_drop.highlightColor, new Vector3(PointerStage.ToScreen(s_slotAt), 0)), hovered);
        Assert.Equal(["drop Slot Sword", "end Sword 0 icon alive"], _calls);
        Assert.Equal(s_slotColor, _slot.Color);
        Assert.False(icon.IsAlive);
        Assert.Empty(_drag.m_DraggingIcons);
    }

    [Fact]
    public void Two_fingers_drag_the_same_item_each_with_its_own_icon_and_a_drop_outside_any_target_reports_only_the_end()
    {
        // The first number in a pair is the finger id, which is also the key under which its icon
        // is kept.
        _stage.Touches((1, s_itemAt), (2, s_itemAt));
        _stage.Touches((1, s_itemAt + new Vector2(0, 60)), (2, s_itemAt + new Vector2(0, -60)));
        _stage.Touches((1, s_slotAt), (2, s_nowhere));
        var one = _drag.m_DraggingIcons[1];
        var two = _drag.m_DraggingIcons[2];
        var apart = (one.Transform.Position, two.Transform.Position);

        // Leaving finger 1 out of the list lifts it, over the slot. Its icon must go while finger
        // 2's stays.
        _stage.Touches((2, s_nowhere));
        var afterFirst = (one.IsAlive, two.IsAlive);
        _stage.Touches();

        Assert.Equal((new Vector3(PointerStage.ToScreen(s_slotAt), 0), new Vector3(PointerStage.ToScreen(s_nowhere), 0)), apart);
        Assert.Equal((false, true), afterFirst);
        Assert.False(two.IsAlive);
        // Finger 1's end sees two live icons and finger 2's just one, so removal goes by pointer
        // and follows the callback.
        Assert.Equal(["drop Slot Sword", "end Sword 1 icon alive,alive", "end Sword 2 icon alive"], _calls);
    }

    /// <summary>
    /// True keeps the Image but takes its sprite away; false removes the Image component
    /// altogether.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_item_without_a_sprite_gets_an_invisible_icon_no_highlight_and_still_its_drop(bool hasImage)
    {
        _item.Sprite = null;
        if (!hasImage)
        {
            EngineObject.DestroyImmediate(_item);
            // With its Image gone the item has no graphic of its own, so a text child gives the
            // pointer something to hit.
            PointerStage.Rect(_stage.Canvas, "Label", new Vector2(80, 80), Vector2.Zero).Transform.SetParent(_drag.Transform, keepWorld: false);
            _drag.Transform.Find("Label")!.SceneObject.AddComponent<Text>().Value = "剑";
            _stage.Idle();
        }

        _stage.Mouse(s_itemAt, down: true);
        _stage.Mouse(s_slotAt, down: true);
        var icon = Assert.Single(_drag.m_DraggingIcons).Value;
        var hovered = _slot.Color;
        _stage.Mouse(s_slotAt, down: false);

        Assert.Null(icon.GetComponent<Image>());
        Assert.Equal(s_slotColor, hovered);
        Assert.Equal("drop Slot Sword", _calls[0]);
    }

    /// <summary>
    /// The slot is turned by 30 degrees, so the icon's rotation tells which plane it was laid on:
    /// 30 for the surface, 0 for the canvas.
    /// </summary>
    [Theory]
    [InlineData(true, 30f)]
    [InlineData(false, 0f)]
    public void The_icon_lies_on_the_surface_under_the_pointer_or_on_the_canvas_plane(bool onSurfaces, float degrees)
    {
        _slot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 30 * MathF.PI / 180);
        _drag.dragOnSurfaces = onSurfaces;
        _stage.Idle();

        _stage.Mouse(s_itemAt, down: true);
        _stage.Mouse(s_slotAt, down: true);
        // A second, small move gives the drag an update while the pointer is already over the
        // slot.
        _stage.Mouse(s_slotAt + new Vector2(5, 0), down: true);
        var icon = _drag.m_DraggingIcons[0].Transform;

        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        // The absolute value is taken because a quaternion and its negative stand for the same
        // rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, icon.Rotation)) > 0.9999f, $"rotation {icon.Rotation}");
        Assert.Equal(new Vector3(PointerStage.ToScreen(s_slotAt + new Vector2(5, 0)), 0), icon.Position);
    }

    [Fact]
    public void With_a_target_object_the_icon_is_a_copy_of_the_item_that_lets_the_drop_through()
    {
        _drag.targetSceneObject = _item.SceneObject;

        _stage.Mouse(s_itemAt, down: true);
        _stage.Mouse(s_slotAt, down: true);
        var icon = Assert.Single(_drag.m_DraggingIcons).Value;
        var images = icon.GetComponents<Image>();
        _stage.Mouse(s_slotAt, down: false);

        Assert.NotSame(_item.SceneObject, icon);
        // The name tells the two kinds of icon apart: a copy keeps the item's name, while the
        // plain sprite icon is called "icon".
        Assert.Equal("Sword", icon.Name);
        Assert.Equal("sword", Assert.Single(images).Sprite!.Name);
        Assert.Equal(["drop Slot Sword", "end Sword 0 icon alive"], _calls);
    }

    [Fact]
    public void Without_a_canvas_above_a_drag_shows_nothing_and_its_end_is_still_reported()
    {
        var loose = DragMe.Get(new SceneObject("Loose"));
        loose.onEndDrag = (go, data) => _calls.Add($"end {go.Name} {data.PointerId}");
        var data = new PointerEventData(null) { PointerId = 3, Position = new Vector2(10, 10) };

        // The handlers are called directly, since an object outside a canvas gets no pointer
        // events from the stage.
        loose.OnBeginDrag(data);
        loose.OnDrag(data);
        loose.OnEndDrag(data);

        Assert.Empty(loose.m_DraggingIcons);
        Assert.Equal(["end Loose 3"], _calls);
    }

    [Fact]
    public void An_item_destroyed_mid_drag_takes_its_icons_with_it_and_reports_nothing_more()
    {
        _stage.Mouse(s_itemAt, down: true);
        _stage.Mouse(s_slotAt, down: true);
        var icon = _drag.m_DraggingIcons[0];

        EngineObject.Destroy(_item.SceneObject);
        // Destroy takes effect later, so a frame has to pass before the icon is looked at. The
        // release then follows with no item left to report it.
        _stage.Idle();
        var iconAlive = icon.IsAlive;
        _stage.Mouse(s_slotAt, down: false);

        Assert.False(iconAlive);
        Assert.Empty(_calls);
        Assert.Equal(s_slotColor, _slot.Color);
    }

    [Fact]
    public void A_container_image_set_after_the_target_was_enabled_gets_its_own_colour_back()
    {
        var late = PointerStage.Box(_stage.Canvas, "Late", new Vector2(120, 120), s_nowhere);
        late.Color = s_slotColor;
        // Unlike in the constructor, OnEnabled is not called after the image is assigned, so the
        // target has to pick up the normal colour by itself.
        DropMe.Get(late.SceneObject).containerImage = late;
        _stage.Idle();

        _stage.Mouse(s_itemAt, down: true);
        _stage.Mouse(s_nowhere, down: true);
        var hovered = late.Color;
        // Moving off the target, still pressed, ends the hover and must bring back the image's own
        // colour.
        _stage.Mouse(Vector2.Zero, down: true);

        Assert.Equal(_drop.highlightColor, hovered);
        Assert.Equal(s_slotColor, late.Color);
    }

    [Fact]
    public void FindInParents_looks_at_the_object_first_then_up_to_the_root()
    {
        var child = PointerStage.Rect(_item, "Child", new Vector2(10, 10), Vector2.Zero);

        Assert.Same(_stage.Canvas, DragMe.FindInParents<Canvas>(child));
        Assert.Same(_item, DragMe.FindInParents<Image>(_item.SceneObject));
        Assert.Same(_drag, DragMe.FindInParents<DragMe>(child));
        // DropMe sits on the slot, which is beside the item and not above it, so the upward search
        // misses it.
        Assert.Null(DragMe.FindInParents<DropMe>(child));
        Assert.Null(DragMe.FindInParents<Canvas>(null));
    }
}
