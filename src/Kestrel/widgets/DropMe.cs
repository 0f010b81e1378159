using System.Numerics;
using Kestrel.Scripting;
using VellumEngine;

namespace Kestrel;

/// <summary>
/// A drop target: its container image is highlighted while a dragged item that shows a sprite is over it, and a
/// drop is reported to the script with the target and the dragged object.
/// </summary>
public sealed class DropMe : Behaviour, IDropHandler, IPointerEnterHandler, IPointerExitHandler
{
    // The image whose colour normalColor holds. Scripts set containerImage after Get has already enabled the
    // component: its colour is then taken at the first highlight, not left as transparent black to restore.
    private Image? _normalOf;

    /// <summary>A script callback taking the drop target's object and the dragged object.</summary>
    public delegate void EventDelegate(SceneObject go, SceneObject dragged);

    // names scripts and peers rely on
    /// <summary>The target's image that is highlighted.</summary>
    public Image? containerImage;

    /// <summary>An image the scripts keep with the target; the component does not use it.</summary>
    public Image? receivingImage;

    /// <summary>The container image's colour when the component was enabled.</summary>
    [NotPublished]
    public Vector4 normalColor;

    /// <summary>The container image's colour while an item with a sprite hovers over it.</summary>
    public Vector4 highlightColor = new(1, 235 / 255f, 4 / 255f, 1);

    /// <summary>Called with the target's object and the dragged object when something is dropped on the target.</summary>
    public EventDelegate? onDrop;

    /// <summary>The object's component, added first when it has none.</summary>
    public static DropMe Get(SceneObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<DropMe>() ?? go.AddComponent<DropMe>();
    }

    /// <summary>Records the container image's colour as the normal one; runs whenever the component is enabled.</summary>
    public void OnEnabled()
    {
        if (containerImage is { IsAlive: true } container)
        {
            normalColor = container.Color;
            _normalOf = container;
        }
    }

    /// <summary>Gives the container image its normal colour and reports the drop with the dragged object.</summary>
    public void OnDrop(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        RestoreNormalColor();
        if (eventData.PointerDrag is { IsAlive: true } dragged)
        {
            onDrop?.Invoke(SceneObject, dragged);
        }
    }

    /// <summary>Highlights the container image when the pointer drags an item showing a sprite over the target.</summary>
    public void OnPointerEnter(PointerEventData eventData)
    {
        if (containerImage is { IsAlive: true } container && GetDropSprite(eventData) is not null)
        {
            if (_normalOf != container)
            {
                OnEnabled();
            }

            container.Color = highlightColor;
        }
    }

    /// <summary>Gives the container image its normal colour.</summary>
    public void OnPointerExit(PointerEventData eventData) => RestoreNormalColor();

    /// <summary>The sprite the dragged object's image shows (its override sprite first), or null.</summary>
    [NotPublished]
    public static Sprite? GetDropSprite(PointerEventData eventData)
    {
        ArgumentNullException.ThrowIfNull(eventData);
        return eventData.PointerDrag is { IsAlive: true } dragged && dragged.GetComponent<Image>() is { } image
            ? image.OverrideSprite
            : null;
    }

    /// <inheritdoc />
    protected override void OnEnable() => OnEnabled();

    // Only an image whose normal colour is known gets it back.
    private void RestoreNormalColor()
    {
        if (containerImage is { IsAlive: true } container && container == _normalOf)
        {
            container.Color = normalColor;
        }
    }
}
