using System.Numerics;

namespace VellumEngine;

/// <summary>
/// A graphic's geometry as last placed on screen. It is kept while the local geometry, the world matrix and the tint
/// stay the same, so a still interface costs one block copy per graphic and frame instead of a transform per vertex.
/// </summary>
internal sealed class PlacedMesh
{
    private UIVertex[] _vertices = [];
    private int _count;
    private int _meshVersion = -1;
    private MeshBuilder? _mesh;
    private Matrix4x4 _world;
    private Vector4 _tint;

    /// <summary>
    /// The geometry of <paramref name="mesh"/> under <paramref name="world"/>, its colours multiplied by the tint;
    /// <paramref name="placed"/> tells whether it had to be placed anew.
    /// </summary>
    public ReadOnlySpan<UIVertex> Place(MeshBuilder mesh, in Matrix4x4 world, Vector4 tint, out bool placed)
    {
        placed = !(mesh == _mesh && mesh.Version == _meshVersion && world == _world && tint == _tint);
        if (!placed)
        {
            return _vertices.AsSpan(0, _count);
        }

        var source = mesh.Vertices;
        if (_vertices.Length < source.Length)
        {
            _vertices = new UIVertex[Math.Max(source.Length, _vertices.Length * 2)];
        }

        var shade = tint != Vector4.One;
        for (var i = 0; i < source.Length; i++)
        {
            var v = source[i];
            v.Position = Vector3.Transform(v.Position, world);
            if (shade)
            {
                var c = v.Color;
                v.Color = new Rgba32(Scale(c.R, tint.X), Scale(c.G, tint.Y), Scale(c.B, tint.Z), Scale(c.A, tint.W));
            }

            _vertices[i] = v;
        }

        _count = source.Length;
        _mesh = mesh;
        _meshVersion = mesh.Version;
        _world = world;
        _tint = tint;
        return _vertices.AsSpan(0, _count);
    }

    /// <summary>Whether every vertex placed last is fully opaque.</summary>
    public bool IsOpaque()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_vertices[i].Color.A != 255)
            {
                return false;
            }
        }

        return _count > 0;
    }

    private static byte Scale(byte value, float by) => (byte)Math.Clamp(MathF.Round(value * by), 0, 255);
}
