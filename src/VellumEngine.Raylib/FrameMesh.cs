using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace VellumEngine.Raylib;

/// <summary>
/// The frame's whole interface geometry on the GPU: one vertex buffer in the engine's own vertex layout and one
/// index buffer, uploaded once per frame and drawn in ranges, one per draw command. The buffers grow as needed.
/// </summary>
internal sealed unsafe class FrameMesh : IDisposable
{
    private static readonly int s_vertexSize = Unsafe.SizeOf<UIVertex>();
    private readonly delegate* unmanaged[Cdecl, SuppressGCTransition]<uint, int, uint, void*, void> _drawElements = RlglNative.LoadDrawElements();
    private uint _vao;
    private uint _vertexBuffer;
    private uint _indexBuffer;
    private int _vertexCapacity;
    private int _indexCapacity;

    /// <summary>Uploads the vertices and indices and leaves the vertex array bound for drawing.</summary>
    public void Upload(ReadOnlySpan<UIVertex> vertices, ReadOnlySpan<int> indices)
    {
        if (_vao == 0)
        {
            _vao = Rlgl.LoadVertexArray();
        }

        RlglNative.EnableVertexArray(_vao);
        if (vertices.Length > _vertexCapacity || indices.Length > _indexCapacity)
        {
            Allocate(Math.Max(vertices.Length, _vertexCapacity), Math.Max(indices.Length, _indexCapacity));
        }

        fixed (UIVertex* v = vertices)
        {
            Rlgl.UpdateVertexBuffer(_vertexBuffer, v, vertices.Length * s_vertexSize, 0);
        }

        fixed (int* i = indices)
        {
            Rlgl.UpdateVertexBufferElements(_indexBuffer, i, indices.Length * sizeof(int), 0);
        }
    }

    /// <summary>Draws a range of the uploaded indices as triangles.</summary>
    public void Draw(int indexStart, int indexCount) =>
        _drawElements(RlglNative.GlTriangles, indexCount, RlglNative.GlUnsignedInt, (void*)((nint)indexStart * sizeof(int)));

    /// <summary>Unbinds the vertex array so the window library's own batch draws with its own again.</summary>
    public static void End() => RlglNative.DisableVertexArray();

    public void Dispose()
    {
        if (_vao == 0)
        {
            return;
        }

        Rlgl.UnloadVertexBuffer(_vertexBuffer);
        Rlgl.UnloadVertexBuffer(_indexBuffer);
        Rlgl.UnloadVertexArray(_vao);
        _vao = 0;
    }

    // Room for at least the given counts with headroom, so a slowly growing screen does not reallocate every frame.
    private void Allocate(int vertices, int indices)
    {
        if (_vertexBuffer != 0)
        {
            Rlgl.UnloadVertexBuffer(_vertexBuffer);
            Rlgl.UnloadVertexBuffer(_indexBuffer);
        }

        _vertexCapacity = Math.Max(1024, vertices + (vertices / 2));
        _indexCapacity = Math.Max(1536, indices + (indices / 2));
        _vertexBuffer = Rlgl.LoadVertexBuffer(null, _vertexCapacity * s_vertexSize, true);
        SetAttribute(RlglNative.PositionAttribute, 3, RlglNative.GlFloat, false, nameof(UIVertex.Position));
        SetAttribute(RlglNative.ColorAttribute, 4, RlglNative.GlUnsignedByte, true, nameof(UIVertex.Color));
        SetAttribute(RlglNative.TexCoordAttribute, 2, RlglNative.GlFloat, false, nameof(UIVertex.Uv));
        SetAttribute(RlglNative.TexCoord2Attribute, 2, RlglNative.GlFloat, false, nameof(UIVertex.Uv1));

        // The index buffer binding is part of the vertex array's state, which is bound now.
        _indexBuffer = Rlgl.LoadVertexBufferElement(null, _indexCapacity * sizeof(int), true);
    }

    private static void SetAttribute(uint index, int components, int type, bool normalized, string field)
    {
        var offset = (int)Marshal.OffsetOf<UIVertex>(field);
        Rlgl.SetVertexAttribute(index, components, type, normalized, s_vertexSize, offset);
        Rlgl.EnableVertexAttribute(index);
    }
}
