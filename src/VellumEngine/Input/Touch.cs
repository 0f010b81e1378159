using System.Numerics;

namespace VellumEngine;

/// <summary>One finger on the screen in the current frame.</summary>
public struct Touch
{
    /// <summary>Stable number of the finger while it stays down.</summary>
    public int FingerId;

    /// <summary>Where the touch is in its life.</summary>
    public TouchPhase Phase;

    /// <summary>Position in screen pixels, y up.</summary>
    public Vector2 Position;

    /// <summary>Position as the device reported it, before any correction.</summary>
    public Vector2 RawPosition;

    /// <summary>Movement since the last frame.</summary>
    public Vector2 DeltaPosition;

    /// <summary>Seconds since the touch last changed.</summary>
    public float DeltaTime;

    /// <summary>Taps in quick succession at about the same place.</summary>
    public int TapCount;

    /// <summary>Pressure; 1 for devices that do not measure it.</summary>
    public float Pressure;

    /// <summary>The largest pressure the device reports.</summary>
    public float MaximumPossiblePressure;

    /// <summary>Radius of the contact in pixels.</summary>
    public float Radius;

    /// <summary>Uncertainty of the radius.</summary>
    public float RadiusVariance;

    /// <summary>Pen altitude angle in radians (π/2 for a finger).</summary>
    public float AltitudeAngle;

    /// <summary>Pen azimuth angle in radians.</summary>
    public float AzimuthAngle;

    /// <summary>What made the touch.</summary>
    public TouchType Type;
}
