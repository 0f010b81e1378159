namespace VellumEngine;

/// <summary>
/// A handle of a given size (a fraction of the track) at a value 0..1; pressing the track or dragging moves it.
/// Scroll views drive it and follow it.
/// </summary>
public sealed class Scrollbar : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private int _steps;

    /// <summary>The handle rectangle.</summary>
    public UIRect? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; }

    /// <summary>The handle's size as a fraction of the track.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0, 1);
            ShowValue();
        }
    }

    /// <summary>Number of distinct positions; 0 or 1 means any.</summary>
    public int NumberOfSteps
    {
        get => _steps;
        set
        {
            _steps = Math.Max(0, value);
            Set(_value, notify: true);
        }
    }

    /// <summary>The position, 0..1; setting it raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Raised with the new value when it changes.</summary>
    public ControlEvent<float> OnValueChanged { get; } = new();

    /// <summary>Sets the value without raising the event.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <inheritdoc />
    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            MoveTo(eventData);
        }
    }

    /// <inheritdoc />
    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            MoveTo(eventData);
        }
    }

    /// <inheritdoc />
    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        base.OnEnable();
        ShowValue();
    }

    private void MoveTo(PointerEventData eventData)
    {
        if (TrackGeometry.FractionAt(UIRect.Get(SceneObject), eventData.Position, eventData.PressEventCamera, Direction, _size) is { } fraction)
        {
            Value = fraction;
        }
    }

    private void Set(float value, bool notify)
    {
        var clamped = Math.Clamp(value, 0, 1);
        if (_steps > 1)
        {
            clamped = MathF.Round(clamped * (_steps - 1)) / (_steps - 1);
        }

        if (clamped == _value)
        {
            return;
        }

        _value = clamped;
        ShowValue();
        if (notify)
        {
            OnValueChanged.Invoke(clamped);
        }
    }

    private void ShowValue()
    {
        if (HandleRect is { IsAlive: true } handle)
        {
            var start = _value * (1 - _size);
            TrackGeometry.Span(handle, Direction, start, start + _size);
        }
    }
}
