using System.Numerics;

namespace VellumEngine;

/// <summary>
/// The current engine's interface: lays out every root canvas and turns its graphics into the frame's draw list,
/// in hierarchy order (a child draws over its parent, later siblings over earlier ones, higher canvas orders over
/// lower). Masks clip their subtrees; graphics wholly outside their clip are skipped. The graphics drawn are kept
/// in drawing order for pointer ray casts.
/// </summary>
public static class UISystem
{
    /// <summary>The draw list built by the last <see cref="BuildFrame"/>.</summary>
    public static DrawList DrawList => State.DrawList;

    /// <summary>The graphics drawn in the last frame, back to front.</summary>
    public static IReadOnlyList<Graphic> DrawnGraphics => State.DrawnGraphics;

    /// <summary>Grows when a text's glyphs moved in its font atlas, so every text must be placed again.</summary>
    internal static int AtlasChanges
    {
        get => State.AtlasChanges;
        set => State.AtlasChanges = value;
    }

    private static UIState State => EngineInstance.Current.UI;

    /// <summary>Lays out the canvases for the current <see cref="Screen"/> size, rebuilds the draw list and records the
    /// main camera's image effects.</summary>
    public static DrawList BuildFrame() => State.BuildFrame();

    internal static void Register(Canvas canvas) => State.Register(canvas);

    internal static void Unregister(Canvas canvas) => State.Unregister(canvas);

    /// <summary>The screen-aligned bounds of a local rectangle under a world matrix.</summary>
    internal static Rect ScreenBounds(Rect local, Matrix4x4 world)
    {
        var a = Vector2.Transform(local.Min, world);
        var b = Vector2.Transform(local.Max, world);
        var c = Vector2.Transform(new Vector2(local.XMin, local.YMax), world);
        var d = Vector2.Transform(new Vector2(local.XMax, local.YMin), world);
        return Rect.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }
}
