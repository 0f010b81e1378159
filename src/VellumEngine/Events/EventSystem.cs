using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Turns pointers and keys into interface events. Each frame it ray casts every pointer (the mouse as pointer 0,
/// or each touch by finger id) against the graphics drawn in the last frame, front to back, and sends enter,
/// exit, down, up, click, potential drag, begin drag, drag, end drag, drop and scroll to the object hit or its
/// nearest ancestor that handles the event; select, deselect, update-selected, submit (return) and cancel
/// (escape) go to the selected object. A click needs the release over the object that took the press.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private const float MultiClickInterval = 0.3f;
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _released = new();
    private readonly List<RaycastResult> _hits = new();
    private readonly List<SceneObject> _exitScratch = new();
    private BaseEventData? _baseData;
    private SceneObject? _selected;

    /// <summary>The event system that processes input now (the last one enabled).</summary>
    public static EventSystem? Current
    {
        get => EngineInstance.Current.Events.Current;
        private set => EngineInstance.Current.Events.Current = value;
    }

    /// <summary>How far, in pixels, a press must move before it becomes a drag.</summary>
    public int DragThreshold { get; set; } = 10;

    /// <summary>Whether return and escape are sent to the selected object.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>The selected object, or null.</summary>
    public SceneObject? SelectedObject => _selected is { IsAlive: true } ? _selected : null;

    /// <summary>Whether a pointer is over an interface graphic that takes ray casts.</summary>
    public bool IsPointerOverObject(int pointerId = 0) =>
        _pointers.TryGetValue(pointerId, out var data) && data.PointerEnter is { IsAlive: true };

    /// <summary>The state of a pointer, or null when it is not known.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Makes an object the selected one, sending deselect to the old and select to the new.</summary>
    public void SetSelectedObject(SceneObject? obj)
    {
        if (obj == SelectedObject)
        {
            return;
        }

        var data = BaseData();
        var old = SelectedObject;
        _selected = obj;
        if (old is not null)
        {
            ExecuteEvents.Execute(old, data, ExecuteEvents.Deselect);
        }

        if (obj is not null && obj == _selected)
        {
            ExecuteEvents.Execute(obj, data, ExecuteEvents.Select);
        }
    }

    /// <summary>Fills <paramref name="results"/> with the graphics under a screen point, topmost first.</summary>
    public static void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        var drawn = UISystem.DrawnGraphics;
        for (var i = drawn.Count - 1; i >= 0; i--)
        {
            var graphic = drawn[i];
            if (!graphic.IsAlive || !graphic.IsActiveAndEnabled || !graphic.RaycastTarget || graphic.BlockedByGroup)
            {
                continue;
            }

            if (graphic.ScreenClip is { } clip && !clip.Contains(screenPoint))
            {
                continue;
            }

            if (graphic.IsRaycastHit(screenPoint))
            {
                results.Add(new RaycastResult(graphic.SceneObject, graphic, i, screenPoint));
            }
        }
    }

    /// <summary>Processes this frame's input; the frame hook calls it.</summary>
    public void Process()
    {
        if (Input.TouchCount > 0)
        {
            for (var i = 0; i < Input.TouchCount; i++)
            {
                ProcessTouch(Input.GetTouch(i));
            }

            foreach (var id in _released)
            {
                _pointers.Remove(id);
            }

            _released.Clear();
        }
        else if (Input.MousePresent)
        {
            ProcessMouse();
        }

        ProcessSelected();
    }

    /// <inheritdoc />
    protected override void OnEnable() => Current = this;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (Current == this)
        {
            Current = null;
        }

        foreach (var data in _pointers.Values)
        {
            Hover(data, null);
        }

        _pointers.Clear();
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (Current == this)
        {
            Process();
        }
    }

    private void ProcessMouse()
    {
        var data = Pointer(0, Input.MousePosition);
        data.ScrollDelta = Input.MouseScrollDelta;
        data.Button = PointerButton.Left;
        var hit = CastFor(data);
        Press(data, hit, Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0));
        Hover(data, hit);
        if (Input.GetMouseButton(0))
        {
            DragStep(data);
        }

        if (data.ScrollDelta != Vector2.Zero && hit is not null)
        {
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.Scroll);
        }
    }

    private void ProcessTouch(Touch touch)
    {
        var data = Pointer(touch.FingerId, touch.Position);
        data.Button = PointerButton.Left;
        var hit = CastFor(data);
        var began = touch.Phase == TouchPhase.Began;
        var ended = touch.Phase is TouchPhase.Ended or TouchPhase.Canceled;
        Press(data, hit, began, ended);
        if (ended)
        {
            Hover(data, null);
            _released.Add(touch.FingerId);
            return;
        }

        Hover(data, hit);
        DragStep(data);
    }

    private PointerEventData Pointer(int id, Vector2 position)
    {
        if (!_pointers.TryGetValue(id, out var data))
        {
            data = new PointerEventData(this) { PointerId = id, Position = position };
            _pointers[id] = data;
        }

        data.Delta = position - data.Position;
        data.Position = position;
        return data;
    }

    private SceneObject? CastFor(PointerEventData data)
    {
        Raycast(data.Position, _hits);
        data.PointerCurrentRaycast = _hits.Count > 0 ? _hits[0] : default;
        return data.PointerCurrentRaycast.SceneObject;
    }

    private void Press(PointerEventData data, SceneObject? hit, bool pressed, bool released)
    {
        if (pressed)
        {
            data.Reset();
            data.EligibleForClick = true;
            data.Delta = Vector2.Zero;
            data.Dragging = false;
            data.UseDragThreshold = true;
            data.PressPosition = data.Position;
            data.PointerPressRaycast = data.PointerCurrentRaycast;
            SetSelectedObject(ExecuteEvents.GetEventHandler<ISelectHandler>(hit));
            var press = ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.PointerDown)
                ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
            var now = Time.UnscaledTime;
            data.ClickCount = press is not null && press == data.PointerPress && now - data.ClickTime < MultiClickInterval ? data.ClickCount + 1 : 1;
            data.ClickTime = now;
            data.PointerPress = press;
            data.RawPointerPress = hit;
            data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit);
            if (data.PointerDrag is not null)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDrag);
            }
        }

        if (!released)
        {
            return;
        }

        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClick);
        }

        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.ExecuteHierarchy(hit, data, ExecuteEvents.Drop);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDrag);
        }

        data.Dragging = false;
        data.PointerDrag = null;
    }

    private void DragStep(PointerEventData data)
    {
        if (data.PointerDrag is not { IsAlive: true } target)
        {
            return;
        }

        if (!data.Dragging)
        {
            var moved = (data.PressPosition - data.Position).LengthSquared();
            if (data.UseDragThreshold && moved < DragThreshold * DragThreshold)
            {
                return;
            }

            ExecuteEvents.Execute(target, data, ExecuteEvents.BeginDrag);
            data.Dragging = true;
        }

        if (data.PointerPress is not null && data.PointerPress != target)
        {
            // Once dragging, the press is over: the pressed object gets its release and no click.
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUp);
            data.EligibleForClick = false;
            data.PointerPress = null;
            data.RawPointerPress = null;
        }

        if (data.IsPointerMoving)
        {
            ExecuteEvents.Execute(target, data, ExecuteEvents.Drag);
        }
    }

    private void Hover(PointerEventData data, SceneObject? target)
    {
        if (target == data.PointerEnter && (target is null || target.IsAlive))
        {
            return;
        }

        var common = CommonRoot(data.PointerEnter, target);
        _exitScratch.Clear();
        foreach (var hovered in data.Hovered)
        {
            if (common is not null && hovered.IsAlive && common.Transform.IsChildOf(hovered.Transform))
            {
                continue;
            }

            _exitScratch.Add(hovered);
        }

        foreach (var leaving in _exitScratch)
        {
            data.Hovered.Remove(leaving);
            ExecuteEvents.Execute(leaving, data, ExecuteEvents.PointerExit);
        }

        data.PointerEnter = target;
        var at = 0;
        for (var t = target?.Transform; t is not null && t.SceneObject != common; t = t.Parent)
        {
            // Topmost first, so that exits later run from the innermost object outwards.
            data.Hovered.Insert(at++, t.SceneObject);
            ExecuteEvents.Execute(t.SceneObject, data, ExecuteEvents.PointerEnter);
        }
    }

    private void ProcessSelected()
    {
        var selected = SelectedObject;
        if (selected is null)
        {
            return;
        }

        var data = BaseData();
        ExecuteEvents.Execute(selected, data, ExecuteEvents.UpdateSelected);
        if (!SendNavigationEvents)
        {
            return;
        }

        if (Input.GetKeyDown(KeyCode.Return))
        {
            ExecuteEvents.Execute(selected, BaseData(), ExecuteEvents.Submit);
        }

        if (Input.GetKeyDown(KeyCode.Escape) && SelectedObject is { } still)
        {
            ExecuteEvents.Execute(still, BaseData(), ExecuteEvents.Cancel);
        }
    }

    private BaseEventData BaseData()
    {
        _baseData ??= new BaseEventData(this);
        _baseData.Reset();
        return _baseData;
    }

    private static SceneObject? CommonRoot(SceneObject? a, SceneObject? b)
    {
        if (a is not { IsAlive: true } || b is null)
        {
            return null;
        }

        for (var t = b.Transform; t is not null; t = t.Parent)
        {
            if (a.Transform.IsChildOf(t))
            {
                return t.SceneObject;
            }
        }

        return null;
    }
}
