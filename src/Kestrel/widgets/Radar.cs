using System.Numerics;
using VellumEngine;

/// <summary>
/// A filled radar chart: one spoke per weight in [0, 1], centred on the pivot, with spoke 0 straight up and the
/// others following counter-clockwise (clockwise with <see cref="isClockWise"/>). The drawn weights approach
/// <see cref="targetWeights"/> over about 0.67 s; at rest no geometry is rebuilt. Fewer than 3 weights draw the
/// plain rectangle. The chart is textured with <see cref="texture"/>.
/// </summary>
public sealed class Radar : Graphic
{
    private const float DegreesToRadians = 0.017453292f;
    private const float AnimationSpeed = 1.5f;

#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly List<float> sourceWeights = new();
    private float time;
#pragma warning restore IDE1006

    /// <summary>The texture behind <see cref="texture"/>.</summary>
    public Texture? m_Texture;

    /// <summary>Whether the spokes follow each other clockwise.</summary>
    public bool isClockWise;

    /// <summary>The weights the chart moves towards, one per spoke.</summary>
    public List<float> targetWeights = new();

    /// <summary>The chart's texture; setting another one rebuilds the chart.</summary>
    public Texture? texture
    {
        get => m_Texture;
        set
        {
            if (m_Texture == value)
            {
                return;
            }

            m_Texture = value;
            SetVerticesDirty();
        }
    }

    /// <inheritdoc />
    public override Texture? MainTexture => m_Texture is { IsAlive: true } t ? t : null;

    /// <summary>The weights drawn now, one per spoke.</summary>
    internal IReadOnlyList<float> DrawnWeights => sourceWeights;

    /// <summary>Restarts the animation towards fresh random targets, one per drawn spoke.</summary>
    public void UpdatePolygon()
    {
        time = 0;
        targetWeights.Clear();
        for (var i = 0; i < sourceWeights.Count; i++)
        {
            targetWeights.Add(Random.Shared.NextSingle());
        }
    }

    /// <summary>Restarts the animation with one target changed; the index must be a target's.</summary>
    public void SetWeightByIndex(int index, float weight)
    {
        if ((uint)index >= (uint)targetWeights.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Radar of '{Name}' has {targetWeights.Count} target weights");
        }

        time = 0;
        targetWeights[index] = weight;
    }

    /// <inheritdoc />
    protected override void OnStart()
    {
        for (var i = 0; i < targetWeights.Count; i++)
        {
            sourceWeights.Add(Random.Shared.NextSingle());
        }
    }

    /// <inheritdoc />
    protected override void OnFrame()
    {
        if (targetWeights.Count >= sourceWeights.Count)
        {
            if (time == 1)
            {
                return;
            }

            time = MathF.Min(time + (Time.DeltaTime * AnimationSpeed), 1);
            for (var i = 0; i < sourceWeights.Count; i++)
            {
                sourceWeights[i] += (targetWeights[i] - sourceWeights[i]) * time;
            }
        }

        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var n = sourceWeights.Count;
        if (n <= 2)
        {
            base.OnPopulateMesh(mesh);
            return;
        }

        var size = Rect.Size;
        var radius = MathF.Min(size.X, size.Y) / 2;
        var color = ToRgba(Color);
        var step = (isClockWise ? -360f : 360f) / n;
        for (var i = 0; i < n; i++)
        {
            var next = i + 1 < n ? i + 1 : 0;
            var here = ((i * step) + 90) * DegreesToRadians;
            var there = (((i + 1) * step) + 90) * DegreesToRadians;
            var first = mesh.VertexCount;
            mesh.AddVertex(Vector3.Zero, color, Vector2.Zero);
            mesh.AddVertex(Spoke(radius * sourceWeights[next], there), color, new Vector2(0, 1));
            mesh.AddVertex(Spoke(radius * sourceWeights[i], here), color, new Vector2(1, 0));
            mesh.AddTriangle(first, first + 1, first + 2);
        }
    }

    private static Vector3 Spoke(float length, float angle) => new(length * MathF.Cos(angle), length * MathF.Sin(angle), 0);
}
