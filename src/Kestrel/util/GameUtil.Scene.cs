using System.Numerics;
using VellumEngine;

namespace Kestrel;

public static partial class GameUtil
{
    /// <summary>
    /// The value as the named enumeration: "TextAnchor", "Axis" or the tweens' "LoopType"; nil for any other name.
    /// Any number is accepted, as the scripts rely on.
    /// </summary>
    public static object? GetEnumByValue(string type, int value) => type switch
    {
        "TextAnchor" => (TextAnchor)value,
        "Axis" => (Axis)value,
        "LoopType" => (LoopType)value,
        _ => null,
    };

    /// <summary>Sets the rectangle's size along one axis (0 horizontal, 1 vertical), keeping its anchors.</summary>
    public static void SetRectSizeKeepingAnchors(UIRect rect, int axis, float size)
    {
        ArgumentNullException.ThrowIfNull(rect);
        if (axis is not (0 or 1))
        {
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "GameUtil: the axis is 0 (horizontal) or 1 (vertical)");
        }
        rect.SetSizeWithCurrentAnchors((Axis)axis, size);
    }

    /// <summary>
    /// The point where a ray from <paramref name="origin"/> along <paramref name="direction"/> first meets a collider
    /// of the layer within <paramref name="range"/>; without a hit, origin + direction (direction neither normalised
    /// nor scaled). The ray itself runs along the normalised direction, so range is in world units.
    /// </summary>
    public static Vector3 GetCollisionPoint(Vector3 origin, Vector3 direction, float range, string layerName)
    {
        ArgumentNullException.ThrowIfNull(layerName);
        // An unknown layer gives an empty mask, so the ray hits nothing.
        return Physics.Raycast(origin, direction, range, Layers.MaskOf(layerName), out var hit)
            ? hit.Point
            : origin + direction;
    }

    /// <summary>Appends one option with the text to the dropdown.</summary>
    public static void AddDropdownOption(Dropdown dropdown, string info)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        dropdown.AddOptions([info ?? string.Empty]);
    }

    /// <summary>No effect: skeletal attachments are not swapped from the host.</summary>
    public static void ChangeSkeletonResource(object? target, Sprite? sprite, string? name, string? slot)
    {
    }
}
