using System.Numerics;

namespace VellumEngine;

/// <summary>
/// The interface geometry of one frame, in screen pixels with y up: one vertex and index stream and the draw calls
/// that cut it up. Consecutive geometry with the same texture, material and clip rectangle shares a call. The
/// storage is kept from frame to frame, so a steady screen fills it without allocating.
/// </summary>
public sealed class DrawList
{
    private UIVertex[] _vertices = new UIVertex[1024];
    private int[] _indices = new int[1536];
    private readonly List<DrawCommand> _commands = new();

    /// <summary>Number of vertices this frame.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Number of indices this frame.</summary>
    public int IndexCount { get; private set; }

    /// <summary>The vertices of this frame.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The triangle indices of this frame.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Vertices that had to be placed on screen anew for this frame; the others were kept from earlier frames.</summary>
    public int PlacedVertexCount { get; internal set; }

    /// <summary>The draw calls in drawing order.</summary>
    public IReadOnlyList<DrawCommand> Commands => _commands;

    /// <summary>
    /// How many screens' worth of pixels the geometry covers, each triangle cut to the screen and its clip rectangle
    /// (exact for axis-aligned rectangles); overlapping geometry counts once per layer, as a GPU fills it.
    /// </summary>
    public double FilledScreens(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0)
        {
            return 0;
        }

        var area = 0.0;
        var screen = new Rect(0, 0, screenWidth, screenHeight);
        foreach (var command in _commands)
        {
            var bounds = command.Clipped ? screen.Intersect(command.Clip) : screen;
            if (bounds.Width <= 0 || bounds.Height <= 0)
            {
                continue;
            }

            var end = command.IndexStart + command.IndexCount;
            for (var i = command.IndexStart; i + 2 < end; i += 3)
            {
                area += ClampedArea(_vertices[_indices[i]].Position, _vertices[_indices[i + 1]].Position, _vertices[_indices[i + 2]].Position, bounds);
            }
        }

        return area / ((double)screenWidth * screenHeight);
    }

    /// <summary>Empties the list, keeping its storage.</summary>
    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
        _commands.Clear();
    }

    /// <summary>Makes room for more vertices and indices and returns where the vertices start.</summary>
    internal int Reserve(int vertices, int indices)
    {
        if (VertexCount + vertices > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, VertexCount + vertices));
        }

        if (IndexCount + indices > _indices.Length)
        {
            Array.Resize(ref _indices, Math.Max(_indices.Length * 2, IndexCount + indices));
        }

        return VertexCount;
    }

    private static double ClampedArea(Vector3 a, Vector3 b, Vector3 c, Rect bounds)
    {
        var p = Clamp(a, bounds);
        var q = Clamp(b, bounds);
        var r = Clamp(c, bounds);
        return Math.Abs((((double)q.X - p.X) * ((double)r.Y - p.Y)) - (((double)r.X - p.X) * ((double)q.Y - p.Y))) / 2;
    }

    private static Vector2 Clamp(Vector3 v, Rect bounds) =>
        new(Math.Clamp(v.X, bounds.XMin, bounds.XMax), Math.Clamp(v.Y, bounds.YMin, bounds.YMax));

    internal Span<UIVertex> VertexSpan(int start, int count) => _vertices.AsSpan(start, count);

    /// <summary>Commits vertices written after <see cref="Reserve"/> and their indices (relative to the first).</summary>
    internal void Commit(int vertexCount, ReadOnlySpan<int> indices, Texture? texture, Material material, bool clipped, Rect clip, bool repeat = false)
    {
        var first = VertexCount;
        var start = IndexCount;
        for (var i = 0; i < indices.Length; i++)
        {
            _indices[start + i] = indices[i] + first;
        }

        VertexCount += vertexCount;
        IndexCount += indices.Length;
        var last = _commands.Count - 1;
        if (last >= 0 && _commands[last].Accepts(texture, material, clipped, clip, repeat))
        {
            var merged = _commands[last];
            _commands[last] = merged with { IndexCount = merged.IndexCount + indices.Length };
        }
        else
        {
            _commands.Add(new DrawCommand(texture, material, clipped, clip, start, indices.Length, repeat));
        }
    }
}
