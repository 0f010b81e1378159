namespace VellumEngine;

/// <summary>
/// A value between a minimum and a maximum, set by pressing or dragging along the slider's rectangle. The fill
/// rectangle is anchored from the start to the value, the handle rectangle at the value.
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;
    private float _min;
    private float _max = 1;

    /// <summary>The rectangle stretched from the start to the value.</summary>
    public UIRect? FillRect { get; set; }

    /// <summary>The rectangle placed at the value.</summary>
    public UIRect? HandleRect { get; set; }

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers { get; set; }

    /// <summary>The smallest value.</summary>
    public float MinValue
    {
        get => _min;
        set
        {
            _min = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The largest value.</summary>
    public float MaxValue
    {
        get => _max;
        set
        {
            _max = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>The value; setting it clamps, rounds and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range.</summary>
    public float NormalizedValue
    {
        get => _max == _min ? 0 : Math.Clamp((_value - _min) / (_max - _min), 0, 1);
        set => Value = _min + ((_max - _min) * value);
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
        if (TrackGeometry.FractionAt(UIRect.Get(SceneObject), eventData.Position, eventData.PressEventCamera, Direction) is { } fraction)
        {
            NormalizedValue = fraction;
        }
    }

    private void Set(float value, bool notify)
    {
        var (low, high) = _min <= _max ? (_min, _max) : (_max, _min);
        var clamped = Math.Clamp(value, low, high);
        if (WholeNumbers)
        {
            clamped = MathF.Round(clamped, MidpointRounding.AwayFromZero);
        }

        if (clamped == _value)
        {
            ShowValue();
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
        var fraction = NormalizedValue;
        if (FillRect is { IsAlive: true } fill)
        {
            TrackGeometry.Span(fill, Direction, 0, fraction);
        }

        if (HandleRect is { IsAlive: true } handle)
        {
            TrackGeometry.Span(handle, Direction, fraction, fraction);
        }
    }
}
