namespace VellumEngine;

/// <summary>
/// Base of the controls: whether it takes input (its own flag and every enclosing canvas group), its target
/// graphic, and whether a pointer is over it or holds it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    /// <summary>Whether the control reacts to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>The graphic that shows the control (the object's own when not set).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether a pointer is over the control.</summary>
    public bool IsPointerInside { get; private set; }

    /// <summary>Whether a pointer holds the control down.</summary>
    public bool IsPointerDown { get; private set; }

    /// <summary>Whether the control is the selected object.</summary>
    public bool HasSelection { get; private set; }

    /// <summary>Whether the control reacts now: enabled, interactable and not inside a non-interactable group.</summary>
    public bool IsInteractable() => IsActiveAndEnabled && Interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button == PointerButton.Left && IsInteractable())
        {
            IsPointerDown = true;
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData) => IsPointerDown = false;

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData) => IsPointerInside = true;

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData) => IsPointerInside = false;

    /// <inheritdoc />
    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;

    /// <inheritdoc />
    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    /// <inheritdoc />
    protected override void OnCreate() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }
}
