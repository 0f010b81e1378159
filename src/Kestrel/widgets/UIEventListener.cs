using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// The scripts' input adaptor for any interface object: the event system's pointer, drag, selection and submit
/// events on the object reach the Lua functions in the callback slots, each with the object first. Adds a
/// repeating long press on the game clock, no click while the object is dragged, and on a delivered click the
/// interface sound ("SoundManager"."PlayUISound") and the tutorial guide's next step ("GuideCtrl"."NextGuide").
/// </summary>
public sealed class UIEventListener : EventTrigger
{
    private Slot _warned;

    /// <summary>A callback with the listener's object only.</summary>
    public delegate void VoidDelegate(SceneObject go);

    /// <summary>A callback with the listener's object and a flag.</summary>
    public delegate void BoolDelegate(SceneObject go, bool state);

    /// <summary>A callback with the listener's object and a number.</summary>
    public delegate void FloatDelegate(SceneObject go, float delta);

    /// <summary>A callback with the listener's object and a whole number.</summary>
    public delegate void IntDelegate(SceneObject go, int index);

    /// <summary>A callback with the listener's object and a text.</summary>
    public delegate void StringDelegate(SceneObject go, string text);

    /// <summary>A callback with the listener's object and the event's data.</summary>
    public delegate void EventDataDelegate(SceneObject go, BaseEventData eventData);

    // The slots whose value comes from a control on the object; each warns once when the control is missing.
    [Flags]
    private enum Slot
    {
        None = 0,
        Toggle = 1,
        Slider = 2,
        Scrollbar = 4,
        Dropdown = 8,
        InputField = 16,
    }

    // names scripts and peers rely on
    /// <summary>Submit on the object.</summary>
    public VoidDelegate? onSubmit;

    /// <summary>A click (press and release on the object), unless the object is being dragged.</summary>
    public VoidDelegate? onClick;

    /// <summary>A long press, repeated every <see cref="delay"/> seconds while held.</summary>
    public VoidDelegate? onLongPressed;

    /// <summary>The pointer enters (true) or leaves (false).</summary>
    public BoolDelegate? onHover;

    /// <summary>After a click, also while dragging: the object's toggle's state.</summary>
    public BoolDelegate? onToggleChanged;

    /// <summary>At each drag step: the object's slider's value.</summary>
    public FloatDelegate? onSliderChanged;

    /// <summary>At each drag step: the object's scrollbar's value.</summary>
    public FloatDelegate? onScrollbarChanged;

    /// <summary>On select: the object's dropdown's selected index.</summary>
    public IntDelegate? onDrapDownChanged;

    /// <summary>On update-selected and deselect: the object's input field's text.</summary>
    public StringDelegate? onInputFieldChanged;

    /// <summary>Each drag step.</summary>
    public EventDataDelegate? onDrag;

    /// <summary>The drag starts.</summary>
    public EventDataDelegate? onBeginDrag;

    /// <summary>The drag ends.</summary>
    public EventDataDelegate? onEndDrag;

    /// <summary>Something was dropped on the object.</summary>
    public EventDataDelegate? onDrop;

    /// <summary>The pointer is pressed on the object.</summary>
    public EventDataDelegate? onDown;

    /// <summary>The pointer is released.</summary>
    public EventDataDelegate? onUp;

    /// <summary>The pointer leaves the object.</summary>
    public EventDataDelegate? onExit;

    /// <summary>A value callers keep with the listener (the tab bar keeps its tab index); the listener never reads it.</summary>
    public object? parameter;

    /// <summary>Seconds between long-press reports.</summary>
    [NotPublished]
    public float delay = 0.5f;

    /// <summary>The pointer is held on the object.</summary>
    [NotPublished]
    public bool isDown;

    /// <summary>Game-clock time of the press, or of the last long-press report.</summary>
    [NotPublished]
    public float lastIsDownTime;

    /// <summary>A drag of the object is in progress.</summary>
    [NotPublished]
    public bool isDraging;

    /// <summary>The object's listener, added first when it has none.</summary>
    public static UIEventListener Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEventListener>() ?? go.AddComponent<UIEventListener>();
    }

    /// <summary>Destroys the object's listener; nothing happens for a missing object or one without a listener.</summary>
    public static void Remove(SceneObject? go)
    {
        if (EngineObject.Exists(go) && go.GetComponent<UIEventListener>() is { } listener)
        {
            Destroy(listener);
        }
    }

    /// <inheritdoc />
    public override void OnSubmit(BaseEventData eventData) => onSubmit?.Invoke(SceneObject);

    /// <inheritdoc />
    public override void OnPointerEnter(PointerEventData eventData) => onHover?.Invoke(SceneObject, true);

    /// <summary>A click reaches onClick, the sound and the guide only while no drag is in progress; the toggle slot always.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        var go = SceneObject;
        if (onClick is not null && !isDraging)
        {
            var info = go.GetComponent<ButtonInfo>();
            if (info is not null)
            {
                Util.CallMethod("SoundManager", "PlayUISound", go, info.soundId);
            }

            onClick(go);
            if (info is null || !info.dontGuide)
            {
                Util.CallMethod("GuideCtrl", "NextGuide", go);
            }
        }

        if (onToggleChanged is not null && Control<Toggle>(Slot.Toggle, nameof(onToggleChanged)) is { } toggle)
        {
            onToggleChanged(go, toggle.IsOn);
        }
    }

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        isDown = true;
        lastIsDownTime = Time.TimeSinceStart;
        onDown?.Invoke(SceneObject, eventData);
    }

    /// <inheritdoc />
    public override void OnPointerUp(PointerEventData eventData)
    {
        isDown = false;
        onUp?.Invoke(SceneObject, eventData);
    }

    /// <inheritdoc />
    public override void OnPointerExit(PointerEventData eventData)
    {
        isDown = false;
        onHover?.Invoke(SceneObject, false);
        onExit?.Invoke(SceneObject, eventData);
    }

    /// <inheritdoc />
    public override void OnBeginDrag(PointerEventData eventData)
    {
        isDraging = true;
        onBeginDrag?.Invoke(SceneObject, eventData);
    }

    /// <inheritdoc />
    public override void OnDrag(PointerEventData eventData)
    {
        var go = SceneObject;
        onDrag?.Invoke(go, eventData);
        if (onSliderChanged is not null && Control<Slider>(Slot.Slider, nameof(onSliderChanged)) is { } slider)
        {
            onSliderChanged(go, slider.Value);
        }

        if (onScrollbarChanged is not null && Control<Scrollbar>(Slot.Scrollbar, nameof(onScrollbarChanged)) is { } scrollbar)
        {
            onScrollbarChanged(go, scrollbar.Value);
        }
    }

    /// <inheritdoc />
    public override void OnEndDrag(PointerEventData eventData)
    {
        isDraging = false;
        onEndDrag?.Invoke(SceneObject, eventData);
    }

    /// <inheritdoc />
    public override void OnDrop(PointerEventData eventData) => onDrop?.Invoke(SceneObject, eventData);

    /// <inheritdoc />
    public override void OnSelect(BaseEventData eventData)
    {
        if (onDrapDownChanged is not null && Control<Dropdown>(Slot.Dropdown, nameof(onDrapDownChanged)) is { } dropdown)
        {
            onDrapDownChanged(SceneObject, dropdown.Value);
        }
    }

    /// <inheritdoc />
    public override void OnUpdateSelected(BaseEventData eventData) => ReportInputText();

    /// <inheritdoc />
    public override void OnDeselect(BaseEventData eventData) => ReportInputText();

    /// <summary>The per-frame check: while held, reports a long press each time more than <see cref="delay"/> seconds passed.</summary>
    public void Update()
    {
        if (!isDown)
        {
            return;
        }

        var now = Time.TimeSinceStart;
        if (now - lastIsDownTime > delay && onLongPressed is not null)
        {
            onLongPressed(SceneObject);
            lastIsDownTime = now;
        }
    }

    /// <inheritdoc />
    protected override void OnFrame() => Update();

    private void ReportInputText()
    {
        if (onInputFieldChanged is not null && Control<InputField>(Slot.InputField, nameof(onInputFieldChanged)) is { } field)
        {
            onInputFieldChanged(SceneObject, field.Text);
        }
    }

    // A slot that needs a control the object lacks cannot deliver a value: it is skipped, with one warning per slot.
    private T? Control<T>(Slot slot, string slotName)
        where T : Component
    {
        var control = SceneObject.GetComponent<T>();
        if (control is null && (_warned & slot) == 0)
        {
            _warned |= slot;
            Util.LogWarning($"UIEventListener: {slotName} of '{SceneObject.Name}' needs a {typeof(T).Name} on the object; its value is skipped");
        }

        return control;
    }
}
