using System.Numerics;
using VellumEngine;

namespace Kestrel.Desktop.Dev.Overlay;

/// <summary>
/// The frame-time graph: one bar per frame of the history, oldest on the left, each stacked from the bottom as
/// scripts, engine, layout and draw submission. The full height is <see cref="FullScaleMs"/>; a faint line marks
/// one frame at 60 per second.
/// </summary>
public sealed class FrameGraph : Graphic
{
    /// <summary>The time the graph's full height stands for.</summary>
    public const float FullScaleMs = 20f;

    /// <summary>The colours of the parts, in stacking order: scripts, engine, layout, draw.</summary>
    public static readonly Vector4[] PartColors =
    [
        new(1.00f, 0.62f, 0.18f, 1),
        new(0.30f, 0.62f, 1.00f, 1),
        new(0.36f, 0.85f, 0.42f, 1),
        new(0.78f, 0.46f, 1.00f, 1),
    ];

    private static readonly Rgba32 s_guideColor = ToRgba(new Vector4(1, 1, 1, 0.28f));
    private int _drawnRevision = -1;

    /// <summary>The history drawn.</summary>
    public FrameHistory? History { get; set; }

    /// <inheritdoc/>
    protected override bool NeedsRebuild() => History is { } history && history.Revision != _drawnRevision;

    /// <inheritdoc/>
    /// <remarks>The history grows outside the interface: a new sample is a change the next layout must draw.</remarks>
    protected override void OnLateFrame()
    {
        if (NeedsRebuild())
        {
            SetVerticesDirty();
        }
    }

    /// <inheritdoc/>
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var rect = Rect.Rect;
        var guide = rect.YMin + rect.Height * (1000f / 60) / FullScaleMs;
        mesh.AddRect(new Rect(rect.XMin, guide, rect.Width, 1), s_guideColor, Vector2.Zero, Vector2.One);
        if (History is not { } history)
        {
            return;
        }
        _drawnRevision = history.Revision;
        var barWidth = rect.Width / FrameHistory.Capacity;
        var x = rect.XMax - history.Count * barWidth;
        for (var i = 0; i < history.Count; i++, x += barWidth)
        {
            var sample = history[i];
            var bottom = rect.YMin;
            bottom = Bar(mesh, rect, x, barWidth, bottom, sample.Scripts, 0);
            bottom = Bar(mesh, rect, x, barWidth, bottom, sample.Engine, 1);
            bottom = Bar(mesh, rect, x, barWidth, bottom, sample.Layout, 2);
            Bar(mesh, rect, x, barWidth, bottom, sample.Draw, 3);
        }
    }

    private static float Bar(MeshBuilder mesh, Rect rect, float x, float width, float bottom, float ms, int part)
    {
        var top = Math.Min(bottom + rect.Height * ms / FullScaleMs, rect.YMax);
        if (top > bottom)
        {
            mesh.AddRect(new Rect(x, bottom, Math.Max(width - 0.5f, 1), top - bottom), ToRgba(PartColors[part]), Vector2.Zero, Vector2.One);
        }
        return top;
    }
}
