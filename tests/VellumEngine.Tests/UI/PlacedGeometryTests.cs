/*
 * Checks that cached per-graphic geometry is refreshed when the graphic, its parents or its
 * visibility change. Each test first builds two frames with nothing changed between them, so that
 * geometry is already being reused, then changes something and inspects the vertices of the next
 * frame. Vertices in the list are in screen space with the parents' fade applied, so moving or
 * fading a parent must show in them although the child itself did not change. Arrays are copied
 * out before the next build, so that earlier frames can be compared with later ones.
 */
using System.Numerics;

namespace VellumEngine.Tests.UI;

/// <summary>Geometry kept from frame to frame must still follow every change made after it was kept.</summary>
public sealed class PlacedGeometryTests : EngineTestBase
{
    private static readonly Rgba32 s_white = new(255, 255, 255, 255);

    /// <summary>
    /// Each name is used by two switches in the test below, one that makes the change and one that
    /// checks it, so a new name needs a case in both.
    /// </summary>
    public static TheoryData<string> Changes => ["colour", "tint", "size", "sprite", "own position", "mesh edit"];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_graphic_changed_after_cached_frames_is_drawn_as_changed(string change)
    {
        var canvas = UITestScene.Canvas(800, 600);
        var image = UITestScene.Add<Image>(canvas, "image", new Vector2(100, 50));
        // Created before the cached frames, so that in the "sprite" case assigning it is the only
        // thing that changes.
        var other = Sprite.FromTexture(UITestScene.SolidTexture("other", 4, 4, s_white));
        UISystem.BuildFrame();
        UISystem.BuildFrame();

        switch (change)
        {
            case "colour":
                image.Color = new Vector4(1, 0, 0, 1);
                break;
            case "tint":
                image.Tint = new Vector4(0, 1, 0, 1);
                break;
            case "size":
                image.Rect.SizeDelta = new Vector2(200, 50);
                break;
            case "sprite":
                image.Sprite = other;
                break;
            case "own position":
                // Moves the transform directly instead of setting AnchoredPosition, so the change
                // reaches the layout by another route.
                image.Transform.LocalPosition += new Vector3(10, 0, 0);
                break;
            case "mesh edit":
                // The vertex is edited as a local value and takes effect only through SetVertex,
                // which must mark the cached geometry as out of date. The build must also keep the
                // edit and not regenerate the mesh over it.
                var v = image.Mesh.GetVertex(0);
                v.Color = new Rgba32(0, 0, 255, 255);
                image.Mesh.SetVertex(0, v);
                break;
        }

        var list = UISystem.BuildFrame();

        var vertices = list.Vertices.ToArray();
        switch (change)
        {
            case "colour":
                // The image is the only graphic, so all vertices in the list belong to it.
                Assert.All(vertices, x => Assert.Equal(new Rgba32(255, 0, 0, 255), x.Color));
                break;
            case "tint":
                Assert.All(vertices, x => Assert.Equal(new Rgba32(0, 255, 0, 255), x.Color));
                break;
            case "size":
                // The centre stays at 400, so a width of 200 reaches from 300 to 500.
                Assert.Equal((300f, 500f), (vertices.Min(x => x.Position.X), vertices.Max(x => x.Position.X)));
                break;
            case "sprite":
                Assert.Same(other.Texture, list.Commands[0].Texture);
                break;
            case "own position":
                // A 100 wide image centred at 400 starts at 350, and the move adds 10.
                Assert.Equal(360f, vertices.Min(x => x.Position.X));
                break;
            case "mesh edit":
                Assert.Equal(new Rgba32(0, 0, 255, 255), vertices[0].Color);
                break;
        }
    }

    /// <summary>
    /// Only the panel is changed, while the image and the text below it keep their own values. Both
    /// kinds of graphic are included, and the matching vertex counts show that neither was dropped
    /// or added twice.
    /// </summary>
    [Fact]
    public void Moving_or_fading_a_parent_moves_and_fades_its_cached_children()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var panel = UITestScene.Rect(canvas, "panel", new Vector2(400, 400));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        UITestScene.Add<Image>(panel, "child", new Vector2(20, 20));
        UITestScene.Add<Text>(panel, "label", new Vector2(200, 40)).Value = "等级 12";
        UISystem.BuildFrame();
        var before = UISystem.BuildFrame().Vertices.ToArray();

        panel.AnchoredPosition += new Vector2(30, -5);
        group.Alpha = 0.5f;
        var after = UISystem.BuildFrame().Vertices.ToArray();

        Assert.Equal(before.Length, after.Length);
        for (var i = 0; i < before.Length; i++)
        {
            // Positions are compared exactly, so a cached vertex must be shifted by the full
            // offset with no drift.
            Assert.Equal(before[i].Position + new Vector3(30, -5, 0), after[i].Position);
            // The tolerance of 1 allows for rounding when alpha is halved, as 127.5 may become 127
            // or 128.
            Assert.Equal(Math.Round(before[i].Color.A / 2.0), after[i].Color.A, 1.0);
        }
    }

    [Fact]
    public void A_hidden_graphic_leaves_the_frame_and_returns_where_it_was()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var shown = UITestScene.Add<Image>(canvas, "shown", new Vector2(20, 20), new Vector2(-100, 0));
        var hidden = UITestScene.Add<Image>(canvas, "hidden", new Vector2(20, 20), new Vector2(100, 0));
        UISystem.BuildFrame();
        var both = UISystem.BuildFrame().Vertices.ToArray();

        // The graphics are hidden in two different ways, one by deactivating its object and the
        // other by disabling the component. Both must remove the quad at once and bring it back.
        hidden.SceneObject.SetActive(false);
        var one = UISystem.BuildFrame().Vertices.ToArray();
        shown.Enabled = false;
        var none = UISystem.BuildFrame().VertexCount;
        hidden.SceneObject.SetActive(true);
        shown.Enabled = true;
        var again = UISystem.BuildFrame().Vertices.ToArray();

        // "shown" is the earlier sibling, so its quad is the first four of the eight vertices.
        Assert.Equal(both.Take(4), one);
        Assert.Equal(0, none);
        // Equality over the whole array also checks the order: a returning graphic must take its
        // old place among its siblings and not be added at the end.
        Assert.Equal(both, again);
    }
}
