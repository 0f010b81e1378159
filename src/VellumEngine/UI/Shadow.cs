/*
 * Rebuilds a graphic's mesh with a shifted, recoloured copy ahead of the original geometry, so the
 * copy is drawn first and ends up behind. Changing a setting, enabling or disabling only marks the
 * graphic's vertices dirty; the geometry itself changes when ModifyMesh runs.
 */
using System.Numerics;

namespace VellumEngine;

/// <summary>Draws a copy of the graphic's geometry, offset and tinted, behind it.</summary>
public sealed class Shadow : Behaviour, IMeshModifier
{
    private readonly MeshBuilder _original = new();
    private Vector4 _effectColor = new(0, 0, 0, 0.5f);
    private Vector2 _effectDistance = new(1, -1);

    /// <summary>Colour of the copy; its alpha multiplies the geometry's.</summary>
    public Vector4 EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Refresh();
        }
    }

    /// <summary>Offset of the copy in local units.</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Refresh();
        }
    }

    /// <inheritdoc />
    public void ModifyMesh(MeshBuilder mesh)
    {
        // The geometry is saved first because the mesh is both input and output and is emptied
        // below.
        _original.Clear();
        _original.Append(mesh);
        mesh.Clear();
        var tint = Graphic.ToRgba(_effectColor);
        var offset = new Vector3(_effectDistance, 0);
        foreach (var v in _original.Vertices)
        {
            var copy = v;
            copy.Position += offset;
            // Red, green and blue come from the tint alone, while the alphas multiply: 128 and 100
            // give 128 * 100 / 255 = 50.
            copy.Color = tint with { A = (byte)(tint.A * v.Color.A / 255) };
            mesh.AddVertex(copy);
        }

        // The copies fill the emptied mesh in their old order, so the old indices fit them
        // unchanged.
        var indices = _original.Indices;
        for (var i = 0; i + 2 < indices.Length; i += 3)
        {
            mesh.AddTriangle(indices[i], indices[i + 1], indices[i + 2]);
        }

        mesh.Append(_original);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Refresh();

    /// <inheritdoc />
    protected override void OnDisable() => Refresh();

    private void Refresh()
    {
        if (IsAlive && IsAttached && SceneObject.GetComponent<Graphic>() is { } graphic)
        {
            graphic.SetVerticesDirty();
        }
    }
}
