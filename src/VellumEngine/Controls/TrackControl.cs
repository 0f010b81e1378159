namespace VellumEngine;

/// <summary>
/// A control whose value lies along its own rectangle, the track: pressing or dragging the track moves the value
/// there at once (no drag threshold). The part <see cref="Slider"/> and <see cref="Scrollbar"/> share; each says
/// how a value settles, what a point on the track means and how the value is shown.
/// </summary>
public abstract class TrackControl : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    /// <summary>Which way the value grows.</summary>
    public SliderDirection Direction { get; set; }

    /// <summary>The value; setting it settles it and raises <see cref="OnValueChanged"/> when it changes.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Raised with the new value when it changes.</summary>
    public ControlEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle's length along the track, as a fraction of it; a press centres the handle on the point.</summary>
    protected virtual float HandleFraction => 0;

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

    /// <summary>Sets the value again, as a change of range or steps may settle it elsewhere.</summary>
    protected void SettleAgain() => Set(_value, notify: true);

    /// <summary>The value <paramref name="value"/> settles on: clamped and, where the control steps, rounded.</summary>
    protected abstract float Settle(float value);

    /// <summary>Moves the value to a point of the track, given as a fraction of it from the start.</summary>
    protected abstract void MoveToFraction(float fraction);

    /// <summary>Places the control's rectangles for the value.</summary>
    protected abstract void ShowValue();

    /// <summary>Called when a value settles on the current one.</summary>
    protected virtual void OnValueKept()
    {
    }

    private void MoveTo(PointerEventData eventData)
    {
        if (TrackGeometry.FractionAt(UIRect.Get(SceneObject), eventData.Position, eventData.PressEventCamera, Direction, HandleFraction) is { } fraction)
        {
            MoveToFraction(fraction);
        }
    }

    private void Set(float value, bool notify)
    {
        var settled = Settle(value);
        if (settled == _value)
        {
            OnValueKept();
            return;
        }

        _value = settled;
        ShowValue();
        if (notify)
        {
            OnValueChanged.Invoke(settled);
        }
    }
}
