/*
 * Builds small canvases and checks what UISystem.BuildFrame turns them into: draw commands,
 * vertices and per-graphic meshes. A test sets up its scene, calls BuildFrame, and only then reads
 * the returned list, UISystem.DrawnGraphics or a graphic's Mesh, since the frame build is what
 * fills them. The cases cover batching, clipping and fading, image geometry, rebuilding without
 * allocation, and a graphic whose mesh is rejected. The expected numbers rest on each quad having
 * four vertices and six indices, and on graphics being drawn in hierarchy order.
 */
using System.Numerics;

namespace VellumEngine.Tests.UI;

public sealed class DrawListTests : EngineTestBase
{
    private static readonly Rgba32 s_red = new(255, 0, 0, 255);

    /// <summary>
    /// Sibling images sharing texture, material and clip merge into one command. Here "1" and its
    /// child use texture a, "2" and "3" use b, and "4" uses b with another material, so five
    /// graphics give three commands.
    /// </summary>
    [Fact]
    public void Draws_follow_the_hierarchy_and_batch_by_texture_material_and_clip()
    {
        var canvas = UITestScene.Canvas();
        var a = Sprite.FromTexture(UITestScene.SolidTexture("a", 4, 4, s_red));
        var b = Sprite.FromTexture(UITestScene.SolidTexture("b", 4, 4, s_red));
        var first = UITestScene.Add<Image>(canvas, "1", new Vector2(10, 10));
        first.Sprite = a;
        UITestScene.Add<Image>(first, "1.1", new Vector2(10, 10)).Sprite = a;
        UITestScene.Add<Image>(canvas, "2", new Vector2(10, 10)).Sprite = b;
        UITestScene.Add<Image>(canvas, "3", new Vector2(10, 10)).Sprite = b;
        var button = UITestScene.Add<Image>(canvas, "4", new Vector2(10, 10));
        button.Sprite = b;
        button.Material = UIMaterials.Create(BuiltinShaders.Button);

        var list = UISystem.BuildFrame();

        Assert.Equal(3, list.Commands.Count);
        Assert.Equal([a.Texture, b.Texture, b.Texture], list.Commands.Select(c => c.Texture));
        // Two merged quads at six indices each make 12.
        Assert.Equal(12, list.Commands[0].IndexCount);
        Assert.Same(button.Material, list.Commands[2].Material);
        // The walk is depth first with a parent before its children, so "1.1" is drawn over "1"
        // but under "2".
        Assert.Equal(["1", "1.1", "2", "3", "4"], UISystem.DrawnGraphics.Select(g => g.Name));
    }

    [Fact]
    public void Masks_clip_and_cull_their_subtree_and_groups_fade_it()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var viewport = UITestScene.Rect(canvas, "viewport", new Vector2(100, 100));
        viewport.SceneObject.AddComponent<RectMask>();
        var group = viewport.SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0.5f;
        group.BlocksRaycasts = false;
        // The mask spans -50 to 50 around its centre. This image covers 30 to 50 on both axes and
        // stays, while "outside" covers 190 to 210 horizontally and is dropped before it reaches
        // DrawnGraphics.
        var inside = UITestScene.Add<Image>(viewport, "inside", new Vector2(20, 20), new Vector2(40, 40));
        UITestScene.Add<Image>(viewport, "outside", new Vector2(20, 20), new Vector2(200, 0));
        var unclipped = UITestScene.Add<Image>(canvas, "unclipped", new Vector2(20, 20));

        var list = UISystem.BuildFrame();

        Assert.Equal(["inside", "unclipped"], UISystem.DrawnGraphics.Select(g => g.Name));
        Assert.Equal(2, list.Commands.Count);
        Assert.True(list.Commands[0].Clipped);
        // The 100 by 100 viewport is centred on an 800 by 600 screen, so the clip starts at 400 -
        // 50 = 350 and 300 - 50 = 250. The clip alone is enough to keep the two images in separate
        // commands.
        Assert.Equal(new Rect(350, 250, 100, 100), list.Commands[0].Clip);
        Assert.False(list.Commands[1].Clipped);
        // Half of 255 is 127.5, which rounds to 128. Vertex 4 is the first of the second quad,
        // which lies outside the group and keeps full alpha.
        Assert.Equal(128, list.Vertices[0].Color.A);
        Assert.Equal(255, list.Vertices[4].Color.A);
        Assert.True(inside.BlockedByGroup);
        Assert.False(unclipped.BlockedByGroup);
    }

    [Fact]
    public void Sliced_and_filled_images_build_their_geometry()
    {
        var canvas = UITestScene.Canvas();
        var texture = UITestScene.SolidTexture("frame", 30, 30, s_red);
        // A border of 10 on a 30 pixel texture cuts it into equal thirds, which is where the 1/3
        // texture coordinate below comes from.
        var sprite = new Sprite("frame", texture, new PixelRect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), 100, new SpriteBorder(10, 10, 10, 10));
        var sliced = UITestScene.Add<Image>(canvas, "sliced", new Vector2(200, 100));
        sliced.Sprite = sprite;
        sliced.Type = ImageType.Sliced;
        var filled = UITestScene.Add<Image>(canvas, "filled", new Vector2(200, 100));
        filled.Type = ImageType.Filled;
        filled.FillAmount = 0.25f;
        var radial = UITestScene.Add<Image>(canvas, "radial", new Vector2(100, 100));
        radial.Type = ImageType.Filled;
        radial.FillMethod = FillMethod.Radial360;
        radial.FillAmount = 0.25f;
        radial.FillOrigin = 2;
        UISystem.BuildFrame();

        var mesh = sliced.Mesh;
        // Slicing gives a three by three grid of separate quads: 9 * 4 = 36 vertices.
        Assert.Equal(36, mesh.VertexCount);
        var topLeftCorner = (mesh.GetVertex(0), mesh.GetVertex(2));
        // Vertices 0 and 2 are opposite corners of the first quad. The 200 by 100 rectangle starts
        // at (-100, 50), and the 10 unit border keeps its size however large the image is, which
        // gives (-90, 40).
        Assert.Equal(new Vector3(-100, 50, 0), topLeftCorner.Item1.Position);
        Assert.Equal(new Vector3(-90, 40, 0), topLeftCorner.Item2.Position);
        Assert.Equal(new Vector2(1 / 3f, 1 / 3f), topLeftCorner.Item2.Uv);

        // A quarter of the 200 width is 50, so the right edge of the fill lies at -100 + 50 = -50.
        Assert.Equal(new Vector3(-50, 50, 0), filled.Mesh.GetVertex(1).Position);

        // A clockwise quarter from the top covers the top-right quadrant: centre, top middle, corner, right middle.
        var fan = radial.Mesh;
        Assert.Equal(4, fan.VertexCount);
        Assert.Equal(Vector3.Zero, fan.GetVertex(0).Position);
        Assert.Equal(50, fan.GetVertex(2).Position.X, 3);
        Assert.Equal(50, fan.GetVertex(2).Position.Y, 3);
        Assert.Equal(50, fan.GetVertex(3).Position.X, 3);
        Assert.Equal(0, fan.GetVertex(3).Position.Y, 3);
    }

    [Fact]
    public void Geometry_is_rebuilt_only_when_it_changes_and_a_steady_frame_allocates_nothing()
    {
        var canvas = UITestScene.Canvas();
        var image = UITestScene.Add<Image>(canvas, "image", new Vector2(10, 10));
        var text = UITestScene.Add<Text>(canvas, "text", new Vector2(300, 50));
        text.Font = UITestScene.CjkFont();
        text.Value = "状态 <b>OK</b>";
        text.SceneObject.AddComponent<Shadow>();
        UISystem.BuildFrame();
        // Four visible characters at four vertices each make 16, and the shadow adds a second copy
        // of them. The space and the tags add none.
        Assert.Equal(2 * 4 * 4, text.Mesh.VertexCount);

        // One more build runs before measuring, so that one-time work from the first frames is not
        // counted. The counter covers the current thread only, so the builds must run on this one.
        UISystem.BuildFrame();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 10; i++)
        {
            UISystem.BuildFrame();
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        image.Color = new Vector4(0, 1, 0, 1);
        UISystem.BuildFrame();
        // The image is the first child, so its quad starts at vertex 0.
        Assert.Equal(new Rgba32(0, 255, 0, 255), UISystem.DrawList.Vertices[0].Color);
    }

    /// <summary>
    /// Two frames are built because the error must be logged once, not once per frame. The four
    /// vertices left are the quad of "fine", so the rectangle that Broken added before its bad
    /// triangle must not reach the list.
    /// </summary>
    [Fact]
    public void A_graphic_that_fails_to_build_is_logged_once_and_draws_nothing_while_the_rest_draws()
    {
        var canvas = UITestScene.Canvas();
        UITestScene.Add<Broken>(canvas, "broken", new Vector2(10, 10));
        UITestScene.Add<Image>(canvas, "fine", new Vector2(10, 10));

        UISystem.BuildFrame();
        UISystem.BuildFrame();

        Assert.Equal(4, UISystem.DrawList.VertexCount);
        Assert.Equal(1, Logged.Count(LogLevel.Error));
    }

    private sealed class Broken : Graphic
    {
        protected override void OnPopulateMesh(MeshBuilder mesh)
        {
            mesh.AddRect(Rect.Rect, new Rgba32(1, 2, 3, 4), Vector2.Zero, Vector2.One);
            // The rectangle supplies vertices 0 to 3, so index 99 points past the end and makes
            // the build fail after geometry has already been added.
            mesh.AddTriangle(0, 1, 99);
        }
    }
}
