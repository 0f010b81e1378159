using System.Numerics;

/// <summary>A rectangle of a link character in the text's local space.</summary>
public readonly struct ClickAreas
{
    // names scripts and peers rely on
    /// <summary>Left edge.</summary>
    public readonly float xMin;

    /// <summary>Right edge.</summary>
    public readonly float xMax;

    /// <summary>Bottom edge.</summary>
    public readonly float yMin;

    /// <summary>Top edge.</summary>
    public readonly float yMax;

    /// <summary>Creates the rectangle from its edges in the order left, right, bottom, top.</summary>
    public ClickAreas(float xMin, float xMax, float yMin, float yMax)
    {
        this.xMin = xMin;
        this.xMax = xMax;
        this.yMin = yMin;
        this.yMax = yMax;
    }

    /// <summary>Whether the point lies strictly inside (a point on an edge is outside).</summary>
    public bool Contains(Vector2 point) => xMin < point.X && point.X < xMax && yMin < point.Y && point.Y < yMax;
}
