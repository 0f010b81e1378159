using VellumEngine;

/// <summary>The engine's dropdown, telling the scripts when it is clicked and when its Hide is called.</summary>
public sealed class UIDropdown : Dropdown
{
    /// <summary>A script callback taking the dropdown's scene object.</summary>
    public delegate void VoidDelegate(SceneObject go);

    // names scripts and peers rely on
    /// <summary>Called with the dropdown's object after a click has opened its list.</summary>
    public VoidDelegate? onClick;

    /// <summary>Called with the dropdown's object after <see cref="Hide"/> has closed its list.</summary>
    public VoidDelegate? onSubmit;

    /// <summary>Opens the list as the engine's dropdown does, then calls <see cref="onClick"/>.</summary>
    public override void OnPointerClick(PointerEventData eventData)
    {
        base.OnPointerClick(eventData);
        onClick?.Invoke(SceneObject);
    }

    /// <summary>Closes the list, then calls <see cref="onSubmit"/>; the dropdown's own closes (a choice, a click
    /// outside the list) do not come here.</summary>
    public override void Hide()
    {
        base.Hide();
        onSubmit?.Invoke(SceneObject);
    }
}
