using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Base of what is drawn in the world through the main camera, behind every canvas: lower sorting orders first,
/// then in the order they were enabled.
/// </summary>
public abstract class WorldRenderer : Behaviour
{
    private int _sortingOrder;

    /// <summary>Higher orders draw later, on top of lower ones.</summary>
    public int SortingOrder
    {
        get => _sortingOrder;
        set
        {
            _sortingOrder = value;
            if (Shown.Remove(this))
            {
                Insert();
            }
        }
    }

    /// <summary>Tint colour.</summary>
    public Vector4 Color { get; set; } = Vector4.One;

    internal static IReadOnlyList<WorldRenderer> Visible => EngineInstance.Current.Rendering.Shown;

    /// <summary>Writes this frame's geometry in screen pixels through the camera.</summary>
    internal abstract void Emit(DrawList list, Camera camera);

    /// <summary>Writes one sprite's quad, placed by the transform around the sprite's pivot.</summary>
    internal void EmitSprite(DrawList list, Camera camera, Sprite sprite, Vector2 uvOffset, Vector2 uvScale, bool flipX, bool flipY, bool repeat)
    {
        var size = sprite.Size;
        var min = -sprite.Pivot * size;
        var world = Transform.LocalToWorldMatrix;
        var color = Graphic.ToRgba(Color);
        var uvMin = sprite.UvMin;
        var uvMax = sprite.UvMax;
        if (flipX)
        {
            (uvMin.X, uvMax.X) = (uvMax.X, uvMin.X);
        }

        if (flipY)
        {
            (uvMin.Y, uvMax.Y) = (uvMax.Y, uvMin.Y);
        }

        uvMin = (uvMin * uvScale) + uvOffset;
        uvMax = (uvMax * uvScale) + uvOffset;
        var first = list.Reserve(4, 6);
        var target = list.VertexSpan(first, 4);
        Vector3 ToScreen(float x, float y) => camera.WorldToScreenPoint(Vector3.Transform(new Vector3(x, y, 0), world)) with { Z = 0 };
        target[0] = new UIVertex(ToScreen(min.X, min.Y + size.Y), color, uvMin);
        target[1] = new UIVertex(ToScreen(min.X + size.X, min.Y + size.Y), color, new Vector2(uvMax.X, uvMin.Y));
        target[2] = new UIVertex(ToScreen(min.X + size.X, min.Y), color, uvMax);
        target[3] = new UIVertex(ToScreen(min.X, min.Y), color, new Vector2(uvMin.X, uvMax.Y));
        list.Commit(4, QuadIndices, sprite.Texture, UIMaterials.Default, false, default, repeat);
    }

    /// <inheritdoc />
    protected override void OnEnable() => Insert();

    /// <inheritdoc />
    protected override void OnDisable() => Shown.Remove(this);

    private List<WorldRenderer> Shown => SceneObject.OwnerEngine.Rendering.Shown;

    private static ReadOnlySpan<int> QuadIndices => [0, 1, 2, 2, 3, 0];

    private void Insert()
    {
        var at = Shown.Count;
        while (at > 0 && Shown[at - 1]._sortingOrder > _sortingOrder)
        {
            at--;
        }

        Shown.Insert(at, this);
    }
}
