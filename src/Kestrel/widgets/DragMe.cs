using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// Makes an interface item draggable: while a pointer drags it, an icon follows that pointer on top of the item's
/// canvas, and when the drag ends the icon goes and the script is told. Every pointer has its own icon and plane,
/// so several fingers drag at once.
/// </summary>
public sealed class DragMe : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>A script callback taking the dragged object and the pointer's event data.</summary>
    public delegate void EventDataDelegate(SceneObject go, PointerEventData eventData);

    // names scripts and peers rely on
    /// <summary>The icon lies on the surface under the pointer, with its rotation, rather than on the canvas.</summary>
    public bool dragOnSurfaces = true;

    /// <summary>The image whose sprite the icon shows.</summary>
    public Image? targetImage;

    /// <summary>When set, the icon is a copy of the dragged object itself.</summary>
    public SceneObject? targetSceneObject;

    /// <summary>Called with the dragged object and the event data when a drag ends, before the icon goes.</summary>
    public EventDataDelegate? onEndDrag;

    /// <summary>The icon of each pointer that drags the item now.</summary>
    [NotPublished]
    public readonly Dictionary<int, SceneObject> m_DraggingIcons = new();

    /// <summary>The rectangle on whose plane each pointer's icon lies.</summary>
    [NotPublished]
    public readonly Dictionary<int, UIRect> m_DraggingPlanes = new();

    /// <summary>The object's component, added first when it has none.</summary>
    public static DragMe Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<DragMe>() ?? go.AddComponent<DragMe>();
    }

    /// <summary>The first component of the kind on the object or its nearest ancestor; null when there is none.</summary>
    public static T? FindInParents<T>(SceneObject? go)
        where T : class => go is { IsAlive: true } ? go.GetComponentInParent<T>(includeInactive: true) : null;

    /// <summary>Shows the pointer's icon as the canvas's last child, where no pointer event can hit it.</summary>
    public void OnBeginDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (FindInParents<Canvas>(SceneObject) is not { } canvas)
        {
            return;
        }

        var pointer = eventData.PointerId;
        RemoveIcon(pointer);
        var icon = targetSceneObject is not null ? SceneObject.Clone(canvas.Transform) : new SceneObject("icon");
        m_DraggingIcons[pointer] = icon;
        icon.Transform.SetParent(canvas.Transform, keepWorld: false);
        icon.Transform.SetAsLastSibling();
        // A new rectangle takes the transform's first position for its anchors: place it once, so that the moves
        // below are kept as moves.
        UIRect.Get(icon).AnchoredPosition = Vector2.Zero;
        var group = icon.GetComponent<CanvasGroup>() ?? icon.AddComponent<CanvasGroup>();
        group.BlocksRaycasts = false;
        if (targetImage is { IsAlive: true, Sprite: { } sprite })
        {
            // A copy of the item may carry an image already: that one shows the sprite.
            var image = icon.GetComponent<Image>() ?? icon.AddComponent<Image>();
            image.Sprite = sprite;
            image.SetNativeSize();
        }

        m_DraggingPlanes[pointer] = dragOnSurfaces ? UIRect.Get(SceneObject) : canvas.Rect;
        SetDraggedPosition(eventData);
    }

    /// <summary>Moves the pointer's icon to the pointer.</summary>
    public void OnDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        if (m_DraggingIcons.ContainsKey(eventData.PointerId))
        {
            SetDraggedPosition(eventData);
        }
    }

    /// <summary>Tells the script, then removes the pointer's icon.</summary>
    public void OnEndDrag(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        try
        {
            onEndDrag?.Invoke(SceneObject, eventData);
        }
        finally
        {
            RemoveIcon(eventData.PointerId);
        }
    }

    // A drag that the engine can no longer end (the item disabled or destroyed mid-drag) must not leave its icons.
    /// <inheritdoc />
    protected override void OnDisable() => RemoveAllIcons();

    /// <inheritdoc />
    protected override void OnDestroyed() => RemoveAllIcons();

    private void SetDraggedPosition(PointerEventData eventData)
    {
        var pointer = eventData.PointerId;
        if (dragOnSurfaces && eventData.PointerEnter is { IsAlive: true } over && over.GetComponent<UIRect>() is { } surface)
        {
            m_DraggingPlanes[pointer] = surface;
        }

        if (!m_DraggingIcons.TryGetValue(pointer, out var icon) || !icon.IsAlive
            || !m_DraggingPlanes.TryGetValue(pointer, out var plane) || !plane.IsAlive)
        {
            return;
        }

        if (Camera.ScreenPointToWorldPointInRect(plane, eventData.Position, eventData.PressEventCamera, out var world))
        {
            icon.Transform.Position = world;
            icon.Transform.Rotation = plane.Transform.Rotation;
        }
    }

    private void RemoveIcon(int pointer)
    {
        if (m_DraggingIcons.Remove(pointer, out var icon) && icon.IsAlive)
        {
            Destroy(icon);
        }

        m_DraggingPlanes.Remove(pointer);
    }

    private void RemoveAllIcons()
    {
        foreach (var icon in m_DraggingIcons.Values)
        {
            if (icon.IsAlive)
            {
                Destroy(icon);
            }
        }

        m_DraggingIcons.Clear();
        m_DraggingPlanes.Clear();
    }
}
