using System.Numerics;

namespace VellumEngine;

/// <summary>The state of one pointer (the mouse or a finger) as events see it.</summary>
public sealed class PointerEventData : BaseEventData
{
    /// <summary>Creates the data of a pointer.</summary>
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    /// <summary>0 for the mouse, the finger id for touches.</summary>
    public int PointerId { get; set; }

    /// <summary>Position in screen pixels, y up.</summary>
    public Vector2 Position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the pointer was pressed.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Wheel movement of this frame.</summary>
    public Vector2 ScrollDelta { get; set; }

    /// <summary>The button of the event.</summary>
    public PointerButton Button { get; set; }

    /// <summary>What is under the pointer now.</summary>
    public RaycastResult PointerCurrentRaycast { get; set; }

    /// <summary>What was under the pointer when it was pressed.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the topmost hit).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the press (down handler, else click handler), or null.</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit by the press, whether or not it handles it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object that receives drag events of this press.</summary>
    public SceneObject? PointerDrag { get; set; }

    /// <summary>Whether a drag is in progress.</summary>
    public bool Dragging { get; set; }

    /// <summary>Whether releasing now still counts as a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Clicks in quick succession.</summary>
    public int ClickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float ClickTime { get; set; }

    /// <summary>Whether a drag must first move past the event system's threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The objects the pointer is over, topmost first up to the root.</summary>
    public List<SceneObject> Hovered { get; } = new();

    /// <summary>The camera of the press; null for screen-space interfaces.</summary>
    public Camera? PressEventCamera { get; set; }

    /// <summary>The camera of the current hit; null for screen-space interfaces.</summary>
    public Camera? EnterEventCamera { get; set; }

    /// <summary>Whether the pointer moved this frame.</summary>
    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    /// <summary>Whether a drag is in progress and the pointer moved this frame.</summary>
    public bool IsDragging => Dragging && IsPointerMoving;

    /// <inheritdoc />
    public override string ToString() =>
        $"pointer {PointerId} at {Position} (pressed at {PressPosition}, delta {Delta}, {Button}), over {PointerEnter?.Name ?? "nothing"}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}";
}
