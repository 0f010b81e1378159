namespace VellumEngine;

/// <summary>
/// Sends an event to the handlers of one object, or to the nearest object up the hierarchy that has one.
/// Handlers are found by interface among the object's components (disabled behaviours are skipped); a handler
/// that throws is logged and the others still run.
/// </summary>
public static class ExecuteEvents
{

    /// <summary>Calls every enabled handler of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T>(SceneObject? target, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventHandler
    {
        if (target is null || !target.IsAlive || !target.ActiveInHierarchy)
        {
            return false;
        }

        // A handler may send events of its own; the shared list is only used at the outermost level.
        var state = target.OwnerEngine.Events;
        var handlers = state.Depth == 0 ? state.Scratch : new List<IEventHandler>();
        var start = handlers.Count;
        target.GetComponents(handlers);
        var any = false;
        state.Depth++;
        try
        {
            for (var i = start; i < handlers.Count; i++)
            {
                if (handlers[i] is not T handler || handler is Behaviour { IsActiveAndEnabled: false })
                {
                    continue;
                }

                any = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"EventSystem: {handler.GetType().Name} of '{target.Name}' failed in {typeof(T).Name}");
                }
            }
        }
        finally
        {
            state.Depth--;
            handlers.RemoveRange(start, handlers.Count - start);
        }

        return any;
    }

    /// <summary>Sends the event to the nearest object from <paramref name="root"/> upwards that handles it; returns that object.</summary>
    public static SceneObject? ExecuteHierarchy<T>(SceneObject? root, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventHandler
    {
        var handler = GetEventHandler<T>(root);
        if (handler is not null)
        {
            Execute(handler, data, call);
        }

        return handler;
    }

    /// <summary>The nearest object from <paramref name="root"/> upwards with an enabled handler of the type.</summary>
    public static SceneObject? GetEventHandler<T>(SceneObject? root)
        where T : class, IEventHandler
    {
        for (var t = root is { IsAlive: true } ? root.Transform : null; t is not null; t = t.Parent)
        {
            if (HasHandler<T>(t.SceneObject))
            {
                return t.SceneObject;
            }
        }

        return null;
    }

    /// <summary>Whether the object has an enabled handler of the type.</summary>
    public static bool HasHandler<T>(SceneObject obj)
        where T : class, IEventHandler
    {
        for (var i = 0; i < obj.ComponentCount; i++)
        {
            if (obj.GetComponentAt(i) is T handler && handler is not Behaviour { IsActiveAndEnabled: false })
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Calls for the enter event.</summary>
    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnter = (h, d) => h.OnPointerEnter((PointerEventData)d);

    /// <summary>Calls for the exit event.</summary>
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExit = (h, d) => h.OnPointerExit((PointerEventData)d);

    /// <summary>Calls for the down event.</summary>
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDown = (h, d) => h.OnPointerDown((PointerEventData)d);

    /// <summary>Calls for the up event.</summary>
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUp = (h, d) => h.OnPointerUp((PointerEventData)d);

    /// <summary>Calls for the click event.</summary>
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClick = (h, d) => h.OnPointerClick((PointerEventData)d);

    /// <summary>Calls for the potential-drag event.</summary>
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDrag = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);

    /// <summary>Calls for the begin-drag event.</summary>
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDrag = (h, d) => h.OnBeginDrag((PointerEventData)d);

    /// <summary>Calls for the drag event.</summary>
    public static readonly Action<IDragHandler, BaseEventData> Drag = (h, d) => h.OnDrag((PointerEventData)d);

    /// <summary>Calls for the end-drag event.</summary>
    public static readonly Action<IEndDragHandler, BaseEventData> EndDrag = (h, d) => h.OnEndDrag((PointerEventData)d);

    /// <summary>Calls for the drop event.</summary>
    public static readonly Action<IDropHandler, BaseEventData> Drop = (h, d) => h.OnDrop((PointerEventData)d);

    /// <summary>Calls for the scroll event.</summary>
    public static readonly Action<IScrollHandler, BaseEventData> Scroll = (h, d) => h.OnScroll((PointerEventData)d);

    /// <summary>Calls for the select event.</summary>
    public static readonly Action<ISelectHandler, BaseEventData> Select = (h, d) => h.OnSelect(d);

    /// <summary>Calls for the update-selected event.</summary>
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = (h, d) => h.OnUpdateSelected(d);

    /// <summary>Calls for the deselect event.</summary>
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = (h, d) => h.OnDeselect(d);

    /// <summary>Calls for the submit event.</summary>
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = (h, d) => h.OnSubmit(d);

    /// <summary>Calls for the cancel event.</summary>
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = (h, d) => h.OnCancel(d);
}
