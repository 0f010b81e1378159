using System.Numerics;

namespace VellumEngine;

/// <summary>Collects the vertices and triangles of one graphic while its geometry is built.</summary>
public sealed class MeshBuilder
{
    private readonly Component? _owner;
    private UIVertex[] _vertices = new UIVertex[16];
    private int[] _indices = new int[24];

    /// <summary>A builder of geometry that nothing draws directly.</summary>
    public MeshBuilder()
    {
    }

    /// <summary>The builder of a graphic's geometry: an edit is a change the interface must draw.</summary>
    internal MeshBuilder(Component owner) => _owner = owner;

    /// <summary>Number of vertices added so far.</summary>
    public int VertexCount { get; private set; }

    /// <summary>Number of triangle indices added so far (three per triangle).</summary>
    public int IndexCount { get; private set; }

    /// <summary>The vertices added so far.</summary>
    public ReadOnlySpan<UIVertex> Vertices => _vertices.AsSpan(0, VertexCount);

    /// <summary>The triangle indices added so far.</summary>
    public ReadOnlySpan<int> Indices => _indices.AsSpan(0, IndexCount);

    /// <summary>Grows on every change, so geometry placed from this builder knows when it is out of date.</summary>
    public int Version { get; private set; }

    /// <summary>Forgets every vertex and triangle; the storage is kept.</summary>
    public void Clear()
    {
        Changed();
        VertexCount = 0;
        IndexCount = 0;
    }

    /// <summary>Adds a vertex.</summary>
    public void AddVertex(Vector3 position, Rgba32 color, Vector2 uv, Vector2 uv1 = default) =>
        AddVertex(new UIVertex(position, color, uv, uv1));

    /// <summary>Adds a vertex.</summary>
    public void AddVertex(in UIVertex vertex)
    {
        if (VertexCount == _vertices.Length)
        {
            Array.Resize(ref _vertices, _vertices.Length * 2);
        }

        Changed();
        _vertices[VertexCount++] = vertex;
    }

    /// <summary>Adds a triangle of three vertex indices.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        if (a >= VertexCount || b >= VertexCount || c >= VertexCount || a < 0 || b < 0 || c < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(a), $"MeshBuilder: triangle ({a}, {b}, {c}) names a vertex outside 0..{VertexCount - 1}");
        }

        if (IndexCount + 3 > _indices.Length)
        {
            Array.Resize(ref _indices, _indices.Length * 2);
        }

        Changed();
        _indices[IndexCount++] = a;
        _indices[IndexCount++] = b;
        _indices[IndexCount++] = c;
    }

    /// <summary>Adds four vertices, in the order top-left, top-right, bottom-right, bottom-left, as two triangles.</summary>
    public void AddQuad(ReadOnlySpan<UIVertex> quad)
    {
        if (quad.Length != 4)
        {
            throw new ArgumentException($"MeshBuilder: a quad has 4 vertices, not {quad.Length}", nameof(quad));
        }

        var first = VertexCount;
        for (var i = 0; i < 4; i++)
        {
            AddVertex(quad[i]);
        }

        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Adds an axis-aligned rectangle with a texture rectangle (uv min is the top-left texel).</summary>
    public void AddRect(Rect rect, Rgba32 color, Vector2 uvMin, Vector2 uvMax)
    {
        var first = VertexCount;
        AddVertex(new Vector3(rect.XMin, rect.YMax, 0), color, uvMin);
        AddVertex(new Vector3(rect.XMax, rect.YMax, 0), color, new Vector2(uvMax.X, uvMin.Y));
        AddVertex(new Vector3(rect.XMax, rect.YMin, 0), color, uvMax);
        AddVertex(new Vector3(rect.XMin, rect.YMin, 0), color, new Vector2(uvMin.X, uvMax.Y));
        AddTriangle(first, first + 1, first + 2);
        AddTriangle(first + 2, first + 3, first);
    }

    /// <summary>Reads back a vertex.</summary>
    public UIVertex GetVertex(int index)
    {
        CheckIndex(index);
        return _vertices[index];
    }

    /// <summary>Replaces a vertex.</summary>
    public void SetVertex(int index, in UIVertex vertex)
    {
        CheckIndex(index);
        Changed();
        _vertices[index] = vertex;
    }

    /// <summary>Copies another builder's geometry after this one's.</summary>
    public void Append(MeshBuilder other)
    {
        var offset = VertexCount;
        var vertices = other.Vertices;
        for (var i = 0; i < vertices.Length; i++)
        {
            AddVertex(vertices[i]);
        }

        var indices = other.Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            AddTriangle(indices[i] + offset, indices[i + 1] + offset, indices[i + 2] + offset);
        }
    }

    private void CheckIndex(int index)
    {
        if ((uint)index >= (uint)VertexCount)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"MeshBuilder holds {VertexCount} vertices");
        }
    }

    private void Changed()
    {
        Version++;
        _owner?.NoteDrawnChange();
    }
}
