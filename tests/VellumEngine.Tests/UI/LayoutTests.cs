/*
 * Checks where layout puts rectangles: anchors and offsets, reparenting, canvas scaling, content
 * fitting, grids and cloned subtrees. Tests describe a rectangle relative to its parent, call
 * UISystem.BuildFrame to run the layout, and read back world corners, sizes or local positions.
 * Positions are measured with y upwards, and the canvas has its lower left corner at the world
 * origin. Most expected values are worked out from the parent's edges, so a changed canvas or
 * panel size means working them out again.
 */
using System.Numerics;

namespace VellumEngine.Tests.UI;

public sealed class LayoutTests : EngineTestBase
{
    /// <summary>
    /// Takes corner 0 as the lower left and corner 2 as the upper right. The result is a true
    /// bounding box only while the rectangle is not rotated or mirrored.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) WorldBounds(UIRect rect)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    [Fact]
    public void Canvas_covers_the_screen_and_children_follow_anchors_pivot_and_offsets()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var corner = UITestScene.Rect(canvas, "corner", new Vector2(20, 10));
        // The anchor and pivot are both the upper right corner, so the offset of -5 puts that
        // corner at (795, 595). The size of 20 by 10 then reaches back to (775, 585).
        corner.AnchorMin = corner.AnchorMax = Vector2.One;
        corner.Pivot = Vector2.One;
        corner.AnchoredPosition = new Vector2(-5, -5);
        var stretch = UITestScene.Rect(canvas, "stretch", Vector2.Zero);
        stretch.AnchorMin = Vector2.Zero;
        stretch.AnchorMax = Vector2.One;
        // Offsets are measured from the anchors: the minimum from the lower left, the maximum from
        // the upper right. The edges become 800 - 30 = 770 and 600 - 40 = 560, leaving a size of
        // 760 by 540. Anchors are set first because the offsets refer to them.
        stretch.OffsetMin = new Vector2(10, 20);
        stretch.OffsetMax = new Vector2(-30, -40);
        UISystem.BuildFrame();

        Assert.Equal((Vector2.Zero, new Vector2(800, 600)), WorldBounds(canvas.Rect));
        Assert.Equal((new Vector2(775, 585), new Vector2(795, 595)), WorldBounds(corner));
        Assert.Equal((new Vector2(10, 20), new Vector2(770, 560)), WorldBounds(stretch));
        Assert.Equal(new Vector2(760, 540), stretch.Size);
        Assert.Equal(new Vector2(10, 20), stretch.OffsetMin);
        Assert.Equal(new Vector2(-30, -40), stretch.OffsetMax);
    }

    [Fact]
    public void A_parent_resize_keeps_the_anchored_position_and_direct_moves_are_absorbed()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var panel = UITestScene.Rect(canvas, "panel", new Vector2(200, 100));
        var badge = UITestScene.Rect(panel, "badge", new Vector2(10, 10));
        badge.AnchorMin = badge.AnchorMax = new Vector2(1, 1);
        badge.AnchoredPosition = new Vector2(-5, -5);
        UISystem.BuildFrame();
        // The panel's upper right corner is (100, 50) from its centre, and the offset of -5 gives
        // (95, 45). After the resize that corner is at (200, 150), which gives (195, 145).
        Assert.Equal(new Vector3(95, 45, 0), badge.Transform.LocalPosition);

        panel.SizeDelta = new Vector2(400, 300);
        UISystem.BuildFrame();
        Assert.Equal(new Vector3(195, 145, 0), badge.Transform.LocalPosition);

        // A direct move of the transform must be folded into AnchoredPosition, here from -5 to
        // -15, and already be visible before another build. Otherwise the next layout would put
        // the badge back; with it, the smaller panel gives 100 - 15 = 85.
        badge.Transform.LocalPosition += new Vector3(-10, 0, 0);
        Assert.Equal(new Vector2(-15, -5), badge.AnchoredPosition);
        panel.SizeDelta = new Vector2(200, 100);
        UISystem.BuildFrame();
        Assert.Equal(new Vector3(85, 45, 0), badge.Transform.LocalPosition);
    }

    [Fact]
    public void A_fitter_sizes_a_text_to_its_preferred_size_and_follows_changes()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var text = UITestScene.Add<Text>(canvas, "label", new Vector2(10, 10));
        text.Font = UITestScene.CjkFont();
        text.FontSize = 20;
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        text.Value = "中文";
        UISystem.BuildFrame();
        var two = text.Rect.Size;
        // The width is the sum of the two glyph advances and the height is one line, both
        // replacing the initial 10 by 10. Doubling the text must then double the width, which
        // shows that the fitter reacts to a new value.
        Assert.Equal(2 * text.Font.GetAdvance('中', 20), two.X, 2);
        Assert.Equal(text.Font.GetMetrics(20).LineHeight, two.Y, 2);

        text.Value = "中文中文";
        UISystem.BuildFrame();
        Assert.Equal(2 * two.X, text.Rect.Size.X, 2);
        Assert.Equal(4, text.Generator.CharacterCount);
    }

    [Fact]
    public void Moving_to_another_parent_keeps_the_world_position_when_asked()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var left = UITestScene.Rect(canvas, "left", new Vector2(200, 200), new Vector2(-200, 0));
        var right = UITestScene.Rect(canvas, "right", new Vector2(100, 100), new Vector2(200, 0));
        var item = UITestScene.Rect(left, "item", new Vector2(10, 10));
        item.AnchorMin = item.AnchorMax = Vector2.Zero;
        // The parent "left" is centred at (200, 300) with its lower left corner at (100, 200), so
        // the item's pivot is at (120, 230) in the world.
        item.AnchoredPosition = new Vector2(20, 30);
        UISystem.BuildFrame();
        var world = item.Transform.Position;

        item.Transform.SetParent(right.Transform, keepWorld: true);
        UISystem.BuildFrame();

        Assert.Equal(world, item.Transform.Position);
        // The anchor is now the lower left corner of "right", at 600 - 50 = 550 and 300 - 50 =
        // 250. The world point stays put, so the anchored position becomes (-430, -20).
        Assert.Equal(new Vector2(120 - 550, 230 - 250), item.AnchoredPosition);
    }

    [Fact]
    public void Setting_a_size_along_an_axis_keeps_the_anchors()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var bar = UITestScene.Rect(canvas, "bar", Vector2.Zero);
        bar.AnchorMin = new Vector2(0, 0.5f);
        bar.AnchorMax = new Vector2(1, 0.5f);
        UISystem.BuildFrame();
        bar.SetSizeWithCurrentAnchors(Axis.Horizontal, 300);
        bar.SetSizeWithCurrentAnchors(Axis.Vertical, 40);

        Assert.Equal(new Vector2(300, 40), bar.Size);
        // SizeDelta is the size minus the span between the anchors. Horizontally they span the
        // full 800, so a width of 300 needs -500. Vertically they coincide, so the delta equals
        // the height of 40.
        Assert.Equal(new Vector2(-500, 40), bar.SizeDelta);
        Assert.Equal(new Vector2(0, 0.5f), bar.AnchorMin);
    }

    /// <summary>
    /// Match 0 uses the width ratio and match 1 the height ratio. At 0.5 the blend is made on
    /// logarithms: ratios of 2 and 0.5 cancel out to 1, where a plain average would give 1.25. A
    /// zero reference resolution gives a scale of 1 instead of a division by zero.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f, 540, 960, 0.5f)]
    [InlineData(1080, 1920, 1f, 1080, 960, 0.5f)]
    [InlineData(1080, 1920, 0f, 1080, 960, 1f)]
    [InlineData(1000, 1000, 0.5f, 2000, 500, 1f)]
    [InlineData(0, 0, 0f, 1234, 567, 1f)]
    public void Scaler_matches_width_height_or_a_log_blend(float refW, float refH, float match, int screenW, int screenH, float expected)
    {
        var canvas = UITestScene.Canvas(screenW, screenH);
        canvas.ReferenceResolution = new Vector2(refW, refH);
        canvas.MatchWidthOrHeight = match;
        UISystem.BuildFrame();

        Assert.Equal(expected, canvas.ScaleFactor, 4);
        // The canvas measures itself in scaled units, so a 540 by 960 screen at scale 0.5 is 1080
        // by 1920 units.
        Assert.Equal(new Vector2(screenW, screenH) / expected, canvas.Rect.Size);
    }

    [Fact]
    public void Grid_places_children_in_rows_and_the_fitter_sizes_the_content()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var content = UITestScene.Rect(canvas, "content", new Vector2(250, 10));
        var grid = content.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(50, 40);
        grid.Spacing = new Vector2(10, 5);
        grid.PaddingLeft = 4;
        grid.PaddingTop = 6;
        var fitter = content.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.VerticalFit = FitMode.PreferredSize;
        var cells = new List<UIRect>();
        for (var i = 0; i < 9; i++)
        {
            cells.Add(UITestScene.Rect(content, "cell" + i, Vector2.One));
        }

        // Inactive children take no cell, so eight of the nine are laid out.
        cells[8].SceneObject.SetActive(false);
        UISystem.BuildFrame();

        // Four columns need 4 + 4 * 50 + 3 * 10 = 234 of the 250 width, and a fifth would need
        // 294. Eight cells therefore fill two rows.
        Assert.Equal((4, 2), grid.GetGridSize());
        Assert.Equal(6 + 40 + 5 + 40, content.Size.Y);
        // Only the height of this rectangle is used, to measure down from the top edge.
        var topLeft = content.Rect;
        var (min, max) = WorldBounds(cells[5]);
        var (contentMin, _) = WorldBounds(content);
        Assert.Equal(new Vector2(50, 40), max - min);
        // Index 5 with four columns is column 1, row 1. Its left edge is one step of 50 + 10 past
        // the padding, and its top is one step of 40 + 5 below the top padding.
        Assert.Equal(contentMin.X + 4 + 60, min.X);
        Assert.Equal(contentMin.Y + topLeft.Height - 6 - 45 - 40, min.Y);

        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = 3;
        UISystem.BuildFrame();
        // A fixed count of three overrides the number that would fit, so eight cells need three
        // rows and the fitter grows the content to 136.
        Assert.Equal((3, 3), grid.GetGridSize());
        Assert.Equal(6 + (3 * 40) + (2 * 5), content.Size.Y);
    }
}

public sealed class UICloneTests : EngineTestBase
{
    /// <summary>
    /// The copy goes under the same canvas, so equal anchored values must also give equal world
    /// positions. Text geometry and dropdown state are read through the copy's own components,
    /// found by child name.
    /// </summary>
    [Fact]
    public void A_cloned_interface_subtree_lays_out_and_draws_like_the_original()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var panel = UITestScene.Rect(canvas, "panel", new Vector2(300, 200), new Vector2(-100, 50));
        panel.AnchorMin = panel.AnchorMax = new Vector2(0, 1);
        var label = UITestScene.Add<Text>(panel, "label", new Vector2(200, 40), new Vector2(10, 10));
        label.Font = UITestScene.CjkFont();
        label.Value = "复制 <b>me</b>";
        var choice = UITestScene.Add<Image>(panel, "choice", new Vector2(100, 30)).SceneObject.AddComponent<Dropdown>();
        choice.AddOptions(["a", "b"]);
        choice.Value = 1;
        UISystem.BuildFrame();

        var copy = panel.SceneObject.Clone(canvas.Transform);
        UISystem.BuildFrame();

        var copyPanel = copy.GetComponent<UIRect>()!;
        Assert.Equal(panel.AnchoredPosition, copyPanel.AnchoredPosition);
        Assert.Equal(panel.Transform.Position, copyPanel.Transform.Position);
        var copyLabel = copy.Transform.Find("label")!.SceneObject.GetComponent<Text>()!;
        Assert.Equal(label.Mesh.Vertices.ToArray(), copyLabel.Mesh.Vertices.ToArray());
        var copyChoice = copy.Transform.Find("choice")!.SceneObject.GetComponent<Dropdown>()!;
        Assert.Equal(["a", "b"], copyChoice.Options.Select(o => o.Text));
        Assert.Equal(1, copyChoice.Value);
        // Each panel has four visible characters and one image quad, so 4 * 4 + 4 = 20 vertices,
        // and the original and the copy together give 40.
        Assert.Equal(2 * ((4 * 4) + 4), UISystem.DrawList.VertexCount);
    }
}
