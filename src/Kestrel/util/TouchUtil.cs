using System.Numerics;
using VellumEngine;

namespace Kestrel;

/// <summary>Read access for the scripts to the engine's touch records.</summary>
public static class TouchUtil
{
    /// <summary>The number of touch records, boxed; 0 for an absent array.</summary>
    public static object Touchs_Count(Touch[]? touchs) => touchs?.Length ?? 0;

    /// <summary>The touch record at the index, or nil when the index is not less than the count.</summary>
    public static object? Touchs_IndexOf(Touch[] touchs, int index)
    {
        ArgumentNullException.ThrowIfNull(touchs);
        if (index < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, "TouchUtil: the index cannot be negative");
        }
        return index < touchs.Length ? touchs[index] : null;
    }

    /// <summary>The finger's id.</summary>
    public static int Touch_fingerId(Touch touch) => touch.FingerId;

    /// <summary>Taps in quick succession.</summary>
    public static int Touch_tapCount(Touch touch) => touch.TapCount;

    /// <summary>The touch phase as its number.</summary>
    public static int Touch_phase(Touch touch) => (int)touch.Phase;

    /// <summary>The touch type as its number.</summary>
    public static int Touch_type(Touch touch) => (int)touch.Type;

    /// <summary>Position in screen pixels.</summary>
    public static Vector2 Touch_position(Touch touch) => touch.Position;

    /// <summary>Position as the device reported it.</summary>
    public static Vector2 Touch_rawPosition(Touch touch) => touch.RawPosition;

    /// <summary>Movement since the last frame, in screen pixels.</summary>
    public static Vector2 Touch_deltaPosition(Touch touch) => touch.DeltaPosition;

    /// <summary>Seconds since the touch last changed.</summary>
    public static float Touch_deltaTime(Touch touch) => touch.DeltaTime;

    /// <summary>Pressure.</summary>
    public static float Touch_pressure(Touch touch) => touch.Pressure;

    /// <summary>The largest pressure the device reports.</summary>
    public static float Touch_maximumPossiblePressure(Touch touch) => touch.MaximumPossiblePressure;

    /// <summary>Radius of the contact.</summary>
    public static float Touch_radius(Touch touch) => touch.Radius;

    /// <summary>Uncertainty of the radius.</summary>
    public static float Touch_radiusVariance(Touch touch) => touch.RadiusVariance;

    /// <summary>Pen altitude angle.</summary>
    public static float Touch_altitudeAngle(Touch touch) => touch.AltitudeAngle;

    /// <summary>Pen azimuth angle.</summary>
    public static float Touch_azimuthAngle(Touch touch) => touch.AzimuthAngle;
}
