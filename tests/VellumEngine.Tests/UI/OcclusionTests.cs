/*
 * Checks which graphics the frame build leaves out because an opaque full-screen image hides them,
 * and how much of the screen a list fills. One test shows the hidden view gone from the commands
 * but still present in DrawnGraphics. The theory then weakens the cover in one way at a time and
 * expects both quads to be drawn. FullScreen makes the covering image for both. The last test adds
 * up the area that DrawList.FilledScreens reports.
 */
using System.Numerics;

namespace VellumEngine.Tests.UI;

/// <summary>What an opaque full-screen graphic covers is left out of the frame; anything that may show through is not.</summary>
public sealed class OcclusionTests : EngineTestBase
{
    private static readonly Rgba32 s_opaque = new(10, 20, 30, 255);

    /// <summary>
    /// Each name selects a case in the test below that removes a single condition for hiding what
    /// lies beneath, so a failure points at the condition that was missed.
    /// </summary>
    public static TheoryData<string> Covers => ["smaller than the screen", "translucent colour", "faded group", "transparent texels", "rotated", "masked", "own material"];

    [Fact]
    public void A_view_under_an_opaque_full_screen_view_is_not_drawn_but_still_receives_ray_casts()
    {
        var back = UITestScene.Canvas(800, 600);
        var boot = UITestScene.Add<Image>(back, "boot", new Vector2(300, 200));
        boot.Sprite = Sprite.FromTexture(UITestScene.SolidTexture("logo", 4, 4, s_opaque));
        var front = new SceneObject("Front").AddComponent<Canvas>();
        // A higher sort order draws this canvas over the other one, so occlusion is tested across
        // canvases and not just between siblings.
        front.SortOrder = 1;
        var panel = FullScreen(front, "panel");
        panel.Sprite = Sprite.FromTexture(UITestScene.SolidTexture("backdrop", 4, 4, s_opaque));
        UITestScene.Add<Text>(panel, "label", new Vector2(200, 40)).Value = "游戏运行中";

        var list = UISystem.BuildFrame();

        Assert.Equal([panel.MainTexture, Text.BuiltinFont.Atlas], list.Commands.Select(c => c.Texture));
        // The first command starts at index 0, so the hidden image leaves no unused indices in
        // front of it.
        Assert.Equal(0, list.Commands[0].IndexStart);
        // The hidden image stays in this list, which ray casts rely on, although it has no
        // command.
        Assert.Equal(["boot", "panel", "label"], UISystem.DrawnGraphics.Select(g => g.Name));
        // The panel fills one screen and the label adds a little. The hidden 300 by 200 image
        // would add 60000 / 480000 = 0.125 and break the limit.
        Assert.True(list.FilledScreens(800, 600) < 1.1);
    }

    [Theory]
    [MemberData(nameof(Covers))]
    public void A_view_under_a_cover_that_may_show_it_is_drawn(string cover)
    {
        var canvas = UITestScene.Canvas(800, 600);
        UITestScene.Add<Image>(canvas, "below", new Vector2(300, 200));
        var top = FullScreen(canvas, "cover");
        switch (cover)
        {
            case "smaller than the screen":
                // The anchors are stretched, so SizeDelta is added to the canvas size: the cover
                // is 798 wide and leaves a strip one unit wide on each side.
                top.Rect.SizeDelta = new Vector2(-2, 0);
                break;
            case "translucent colour":
                top.Color = new Vector4(1, 1, 1, 0.99f);
                break;
            case "faded group":
                top.SceneObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
                break;
            case "transparent texels":
                var texture = UITestScene.SolidTexture("glass", 2, 2, s_opaque);
                // One texel of four at alpha 254 is enough to make the texture count as not
                // opaque.
                texture.SetPixel(1, 1, new Rgba32(10, 20, 30, 254));
                top.Sprite = Sprite.FromTexture(texture);
                break;
            case "rotated":
                top.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.3f);
                // At 2800 by 2600 the turned image still covers the whole screen, so only the
                // rotation can be what stops it from hiding the view.
                top.Rect.SizeDelta = new Vector2(2000, 2000);
                break;
            case "masked":
                var mask = UITestScene.Rect(canvas, "mask", new Vector2(100, 100));
                mask.SceneObject.AddComponent<RectMask>();
                top.Transform.SetParent(mask.Transform, keepWorld: false);
                // The image is larger than the screen, but the mask cuts it to 100 by 100, so its
                // own size must not decide.
                top.Rect.SizeDelta = new Vector2(1000, 1000);
                break;
            case "own material":
                top.Material = UIMaterials.Create(BuiltinShaders.Button);
                break;
        }

        var list = UISystem.BuildFrame();

        // Two quads of four vertices: the cover and the image below it.
        Assert.Equal(8, list.VertexCount);
    }

    /// <summary>
    /// A layer counts by its area on screen, whatever its alpha: the half-transparent image still
    /// adds its full 0.5. The second image spans 600 to 1000 and only its part up to 800 counts,
    /// and the last is cut to the 80 by 60 mask.
    /// </summary>
    [Fact]
    public void Filled_screens_count_every_layer_cut_to_the_screen_and_the_clip()
    {
        var canvas = UITestScene.Canvas(800, 600);
        var half = UITestScene.Add<Image>(canvas, "half", new Vector2(400, 600));
        half.Color = new Vector4(1, 1, 1, 0.5f);
        UITestScene.Add<Image>(canvas, "off the edge", new Vector2(400, 600), new Vector2(400, 0));
        var viewport = UITestScene.Rect(canvas, "viewport", new Vector2(80, 60));
        viewport.SceneObject.AddComponent<RectMask>();
        UITestScene.Add<Image>(viewport, "clipped", new Vector2(800, 600));

        var list = UISystem.BuildFrame();

        // 0.5 + 0.25 (half off screen) + 0.01 (the mask's share of a screen).
        Assert.Equal(0.76, list.FilledScreens(800, 600), 3);
    }

    /// <summary>
    /// Stretching the anchors over the parent with a zero size makes the image match the parent
    /// exactly. Any SizeDelta set later therefore grows or shrinks it relative to the parent.
    /// </summary>
    private static Image FullScreen(Component parent, string name)
    {
        var image = UITestScene.Add<Image>(parent, name, Vector2.Zero);
        image.Rect.AnchorMin = Vector2.Zero;
        image.Rect.AnchorMax = Vector2.One;
        return image;
    }
}
