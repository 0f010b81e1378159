using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Base of the controls: whether it takes input (its own flag and every enclosing canvas group), its target
/// graphic, and whether a pointer is over it or holds it.
/// </summary>
public abstract class Selectable : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler,
    ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;

    /// <summary>Whether the control reacts to input.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ShowState();
        }
    }

    /// <summary>Whether the target graphic is tinted by the control's state.</summary>
    public bool ColorTint { get; set; } = true;

    /// <summary>Tint at rest.</summary>
    public Vector4 NormalColor { get; set; } = Vector4.One;

    /// <summary>Tint while a pointer is over the control.</summary>
    public Vector4 HighlightedColor { get; set; } = new(0.96f, 0.96f, 0.96f, 1);

    /// <summary>Tint while the control is held down.</summary>
    public Vector4 PressedColor { get; set; } = new(0.78f, 0.78f, 0.78f, 1);

    /// <summary>Tint while the control is not interactable.</summary>
    public Vector4 DisabledColor { get; set; } = new(0.78f, 0.78f, 0.78f, 0.5f);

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
            ShowState();
        }
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
        IsPointerDown = false;
        ShowState();
    }

    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ShowState();
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ShowState();
    }

    /// <inheritdoc />
    public virtual void OnSelect(BaseEventData eventData) => HasSelection = true;

    /// <inheritdoc />
    public virtual void OnDeselect(BaseEventData eventData) => HasSelection = false;

    /// <inheritdoc />
    protected override void OnCreate() => TargetGraphic ??= SceneObject.GetComponent<Graphic>();

    /// <inheritdoc />
    protected override void OnEnable() => ShowState();

    /// <inheritdoc />
    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (ColorTint && TargetGraphic is { IsAlive: true } graphic)
        {
            graphic.Tint = Vector4.One;
        }
    }

    /// <summary>Tints the target graphic for the current state.</summary>
    protected void ShowState()
    {
        if (!ColorTint || !IsAlive || TargetGraphic is not { IsAlive: true } graphic)
        {
            return;
        }

        graphic.Tint = !Interactable || (IsAttached && !CanvasGroup.AllowsInteraction(SceneObject)) ? DisabledColor
            : IsPointerDown ? PressedColor
            : IsPointerInside ? HighlightedColor
            : NormalColor;
    }
}
