namespace VellumEngine;

/// <summary>An entry of an open dropdown list; a click chooses it.</summary>
internal sealed class DropdownItem : Behaviour, IPointerClickHandler
{
    public Dropdown? Owner { get; set; }

    public int Index { get; set; }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Owner is { IsAlive: true } owner)
        {
            owner.Choose(Index);
        }
    }
}
