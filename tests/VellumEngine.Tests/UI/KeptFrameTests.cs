/*
 * Checks that reusing the last draw list gives the same result as laying the interface out again.
 * The main pattern builds frames until nothing changes, makes one change, and takes a snapshot of
 * the next frame. It then raises the UI's Changes counter to force a full layout and compares that
 * snapshot with the first. No expected geometry is written down, as the full layout serves as the
 * reference. Two further tests cover a cover texture that turns transparent and changes that arise
 * during the layout itself.
 */
using System.Numerics;

namespace VellumEngine.Tests.UI;

/// <summary>
/// A frame in which nothing drawn changed keeps the last draw list instead of laying the interface out again;
/// every change must still reach the next frame, exactly as a full layout would draw it.
/// </summary>
public sealed class KeptFrameTests : EngineTestBase
{
    private static readonly Rgba32 s_white = new(255, 255, 255, 255);

    /// <summary>
    /// Each name selects one case of the switch in the test below. That switch has no default, so a
    /// new name needs a case of its own to change anything.
    /// </summary>
    public static TheoryData<string> Changes =>
    [
        "group alpha", "sibling order", "deactivate", "disable graphic", "canvas order", "canvas scale",
        "grid spacing", "fitter", "material", "destroyed texture", "screen size", "new child", "destroyed child",
        "reparent", "text", "font atlas grows",
    ];

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_after_unchanged_frames_is_drawn_as_a_full_layout_draws_it(string change)
    {
        var canvas = UITestScene.Canvas(800, 600);
        // A second canvas is needed for the "canvas order" case, where raising its SortOrder
        // changes which canvas is drawn on top.
        var back = UITestScene.Canvas(800, 600);
        UITestScene.Add<Image>(back, "back", new Vector2(50, 50), new Vector2(-200, 0));
        var panel = UITestScene.Rect(canvas, "panel", new Vector2(400, 300));
        var group = panel.SceneObject.AddComponent<CanvasGroup>();
        var grid = panel.SceneObject.AddComponent<GridLayout>();
        grid.CellSize = new Vector2(40, 40);
        var texture = UITestScene.SolidTexture("solid", 4, 4, s_white);
        var first = UITestScene.Add<Image>(panel, "first", new Vector2(40, 40));
        first.Sprite = Sprite.FromTexture(texture);
        var second = UITestScene.Add<Image>(panel, "second", new Vector2(40, 40));
        var label = UITestScene.Add<Text>(canvas, "label", new Vector2(300, 40), new Vector2(0, 200));
        label.Font = UITestScene.CjkFont();
        label.Value = "等级 12";
        // Added with its fit modes untouched, so that the "fitter" case has a setting to switch on
        // later.
        var fitter = label.SceneObject.AddComponent<ContentSizeFitter>();
        // Several builds with no change between them bring the system to the point where it keeps
        // the list. A change made before that would be laid out anyway and would prove nothing.
        UISystem.BuildFrame();
        UISystem.BuildFrame();
        UISystem.BuildFrame();

        switch (change)
        {
            case "group alpha": group.Alpha = 0.25f; break;
            case "sibling order": second.Transform.SetAsFirstSibling(); break;
            case "deactivate": second.SceneObject.SetActive(false); break;
            case "disable graphic": first.Enabled = false; break;
            case "canvas order": back.SortOrder = 5; break;
            case "canvas scale": canvas.ConstantScale = 2; break;
            case "grid spacing": grid.Spacing = new Vector2(15, 0); break;
            case "fitter": fitter.HorizontalFit = FitMode.PreferredSize; break;
            case "material": first.Material = new Material("other", Shader.Default); break;
            case "destroyed texture": EngineObject.DestroyImmediate(texture); break;
            case "screen size": Screen.SetSize(1024, 768); break;
            case "new child": UITestScene.Add<Image>(panel, "third", new Vector2(40, 40)); break;
            case "destroyed child": EngineObject.DestroyImmediate(first.SceneObject); break;
            // With keepWorld false the image takes a new place under the canvas, and it also
            // leaves the grid and the fading group.
            case "reparent": second.Transform.SetParent(canvas.Transform, keepWorld: false); break;
            case "text": label.Value = "金币 x345"; break;
            case "font atlas grows":
                // Another text's glyphs fill the shared atlas until it grows and every placed glyph moves.
                var measure = new TextGenerator();
                // 600 consecutive characters starting at U+4E00, measured at size 40 with the
                // label's own font so that they go into the atlas the label uses. The label itself
                // is not touched, yet its texture coordinates must be refreshed.
                var many = string.Concat(Enumerable.Range(0x4E00, 600).Select(c => (char)c));
                measure.Populate(many, TextSettings.For(label.Font, 40, new Vector2(4000, 4000)));
                break;
        }

        var kept = Snapshot(UISystem.BuildFrame());
        // Raising the counter by hand marks the interface as changed, so the next build lays out
        // everything instead of keeping the list. The first snapshot must be taken before this
        // line.
        EngineInstance.Current.UI.Changes++;
        var laidOut = Snapshot(UISystem.BuildFrame());

        Assert.Equal(laidOut.Commands, kept.Commands);
        Assert.Equal(laidOut.Vertices, kept.Vertices);
    }

    /// <summary>
    /// Occlusion depends on texture content, so editing a pixel has to invalidate the kept frame
    /// although no UI property was set. While the cover is opaque only its own command remains;
    /// with one transparent texel the image below returns and makes two.
    /// </summary>
    [Fact]
    public void A_full_screen_cover_whose_texture_turns_transparent_shows_what_it_covered_on_the_next_frame()
    {
        var canvas = UITestScene.Canvas(800, 600);
        UITestScene.Add<Image>(canvas, "below", new Vector2(300, 200));
        var texture = UITestScene.SolidTexture("cover", 4, 4, s_white);
        var cover = UITestScene.Add<Image>(canvas, "cover", Vector2.Zero);
        // Anchors at opposite corners with a zero size stretch the cover over the whole 800 by 600
        // canvas.
        cover.Rect.AnchorMin = Vector2.Zero;
        cover.Rect.AnchorMax = Vector2.One;
        cover.Sprite = Sprite.FromTexture(texture);
        UISystem.BuildFrame();
        var covered = UISystem.BuildFrame().Commands.Count;

        texture.SetPixel(0, 0, new Rgba32(0, 0, 0, 0));

        Assert.Equal(1, covered);
        Assert.Equal(2, UISystem.BuildFrame().Commands.Count);
    }

    /// <summary>
    /// The label is first placed for a width of 10, then a fitter widens it in the middle of a
    /// layout. The frame after that must pick up the new size without any further change from
    /// outside, and is compared with a forced layout to show that it did.
    /// </summary>
    [Fact]
    public void Changes_made_by_the_layout_itself_are_laid_out_on_the_next_frame()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var label = UITestScene.Add<Text>(canvas, "label", new Vector2(10, 40));
        label.Font = UITestScene.CjkFont();
        label.Value = "等级 12345";
        UISystem.BuildFrame();
        label.SceneObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;

        // The fitter resizes during the layout, after the text was placed for the old size.
        UISystem.BuildFrame();
        var next = Snapshot(UISystem.BuildFrame());
        EngineInstance.Current.UI.Changes++;
        var laidOut = Snapshot(UISystem.BuildFrame());

        Assert.Equal(laidOut.Vertices, next.Vertices);
    }

    /// <summary>
    /// Copies the vertices and turns each command into a string, so two frames can be compared by
    /// value even if both builds return the same list. Textures and materials are compared by name,
    /// so a test that swaps one needs a distinct name, as "other" has.
    /// </summary>
    private static (UIVertex[] Vertices, string[] Commands) Snapshot(DrawList list) =>
        (list.Vertices.ToArray(),
         [.. list.Commands.Select(c => $"{c.Texture?.Name}/{c.Material.Name}/{c.IndexStart}/{c.IndexCount}/{c.Clipped}/{c.Clip}")]);
}
