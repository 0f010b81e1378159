using System.Numerics;

namespace VellumEngine.Raylib.Tests;

/// <summary>Two 100-unit squares side by side: the left one textured through the first coordinates, the right one through the second only.</summary>
public sealed class TwoUvQuads : Graphic
{
    /// <summary>The main texture (a font atlas in real use).</summary>
    public Texture? Font { get; set; }

    /// <inheritdoc />
    public override Texture? MainTexture => Font;

    /// <inheritdoc />
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var r = Rect.Rect;
        var white = new Rgba32(255, 255, 255, 255);
        mesh.AddRect(new Rect(r.XMin, r.YMin, 100, r.Height), white, Vector2.Zero, Vector2.One);
        Span<UIVertex> icon =
        [
            new(new Vector3(r.XMin + 100, r.YMax, 0), white, Vector2.Zero, new Vector2(0.1f, 0.05f)),
            new(new Vector3(r.XMin + 200, r.YMax, 0), white, Vector2.Zero, new Vector2(0.4f, 0.05f)),
            new(new Vector3(r.XMin + 200, r.YMin, 0), white, Vector2.Zero, new Vector2(0.4f, 0.1f)),
            new(new Vector3(r.XMin + 100, r.YMin, 0), white, Vector2.Zero, new Vector2(0.1f, 0.1f)),
        ];
        mesh.AddQuad(icon);
    }
}
