using System.Numerics;

namespace VellumEngine;

/// <summary>Maps pointer positions to the 0..1 position along a slider's or scrollbar's track.</summary>
internal static class TrackGeometry
{
    public static int AxisOf(SliderDirection direction) => direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft ? 0 : 1;

    public static bool IsReversed(SliderDirection direction) => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    /// <summary>The fraction along the track under a screen point, or null when it cannot be converted.</summary>
    public static float? FractionAt(UIRect track, Vector2 screen, Camera? camera, SliderDirection direction, float handleFraction = 0)
    {
        if (!Camera.ScreenPointToLocalPoint(track, screen, camera, out var local))
        {
            return null;
        }

        var rect = track.Rect;
        var axis = AxisOf(direction);
        var min = axis == 0 ? rect.XMin : rect.YMin;
        var length = axis == 0 ? rect.Width : rect.Height;
        var usable = length * (1 - handleFraction);
        if (usable <= 0)
        {
            return 0;
        }

        var at = (axis == 0 ? local.X : local.Y) - min - (length * handleFraction / 2);
        var fraction = Math.Clamp(at / usable, 0, 1);
        return IsReversed(direction) ? 1 - fraction : fraction;
    }

    /// <summary>Sets a rectangle's anchors to span <paramref name="from"/>..<paramref name="to"/> along the axis.</summary>
    public static void Span(UIRect rect, SliderDirection direction, float from, float to)
    {
        var axis = AxisOf(direction);
        if (IsReversed(direction))
        {
            (from, to) = (1 - to, 1 - from);
        }

        var min = rect.AnchorMin;
        var max = rect.AnchorMax;
        if (axis == 0)
        {
            min.X = from;
            max.X = to;
        }
        else
        {
            min.Y = from;
            max.Y = to;
        }

        rect.AnchorMin = min;
        rect.AnchorMax = max;
    }
}
