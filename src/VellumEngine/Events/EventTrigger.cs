namespace VellumEngine;

/// <summary>
/// A base component that receives every event the event system sends to its object. Each method does nothing
/// here; a subclass overrides the ones it wants.
/// </summary>
public class EventTrigger : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler,
    IScrollHandler, ISelectHandler, IUpdateSelectedHandler, IDeselectHandler, ISubmitHandler, ICancelHandler
{
    /// <inheritdoc />
    public virtual void OnPointerEnter(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnPointerExit(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnPointerDown(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnPointerUp(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnPointerClick(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnBeginDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnEndDrag(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnDrop(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnScroll(PointerEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnSelect(BaseEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnUpdateSelected(BaseEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnDeselect(BaseEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnSubmit(BaseEventData eventData)
    {
    }

    /// <inheritdoc />
    public virtual void OnCancel(BaseEventData eventData)
    {
    }
}
