namespace VellumEngine;

/// <summary>The full-screen catcher behind an open dropdown list: a click outside the list closes it.</summary>
internal sealed class DropdownBlocker : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Owner is { IsAlive: true } owner)
        {
            owner.Close();
        }
    }
}
