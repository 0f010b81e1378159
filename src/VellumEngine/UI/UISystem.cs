using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Lays out every root canvas and turns its graphics into the frame's draw list, in hierarchy order (a child
/// draws over its parent, later siblings over earlier ones, higher canvas orders over lower). Masks clip their
/// subtrees; graphics wholly outside their clip are skipped. The graphics drawn are kept in drawing order for
/// pointer ray casts.
/// </summary>
public static class UISystem
{
    private static readonly List<Canvas> Canvases = new();
    private static readonly List<Canvas> Ordered = new();
    private static readonly List<Graphic> Drawn = new();
    private static readonly DrawList List = new();
    private static int _frame;

    /// <summary>The draw list built by the last <see cref="BuildFrame"/>.</summary>
    public static DrawList DrawList => List;

    /// <summary>The graphics drawn in the last frame, back to front.</summary>
    public static IReadOnlyList<Graphic> DrawnGraphics => Drawn;

    /// <summary>Grows when a text's glyphs moved in its font atlas, so every text must be placed again.</summary>
    internal static int AtlasChanges { get; set; }

    /// <summary>Lays out the canvases for the current <see cref="Screen"/> size, rebuilds the draw list and records the
    /// main camera's image effects.</summary>
    public static DrawList BuildFrame()
    {
        _frame++;
        List.PlacedVertexCount = 0;
        var changes = AtlasChanges;
        BuildOnce();
        if (AtlasChanges != changes)
        {
            // Glyphs added by one text can move another's already placed glyphs: place everything once more.
            BuildOnce();
        }

        ImageEffects.Run();
        return List;
    }

    internal static void Register(Canvas canvas)
    {
        if (!Canvases.Contains(canvas))
        {
            Canvases.Add(canvas);
        }
    }

    internal static void Unregister(Canvas canvas) => Canvases.Remove(canvas);

    private static void BuildOnce()
    {
        List.Clear();
        Drawn.Clear();
        if (Camera.Main is { } camera)
        {
            // The world is drawn first, so every canvas covers it.
            foreach (var renderer in WorldRenderer.Visible)
            {
                renderer.Emit(List, camera);
            }
        }

        OrderCanvases();
        foreach (var canvas in Ordered)
        {
            canvas.FitScreen(Screen.Width, Screen.Height);
            Walk(canvas.Transform, 1f, true, false, default, canvas);
        }
    }

    // Root canvases only, stable by order; a canvas inside another is drawn as part of its tree.
    private static void OrderCanvases()
    {
        Ordered.Clear();
        foreach (var canvas in Canvases)
        {
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas))
            {
                continue;
            }

            var at = Ordered.Count;
            while (at > 0 && Ordered[at - 1].SortOrder > canvas.SortOrder)
            {
                at--;
            }

            Ordered.Insert(at, canvas);
        }
    }

    private static bool HasCanvasAbove(Canvas canvas)
    {
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            if (t.SceneObject.GetComponent<Canvas>() is { IsActiveAndEnabled: true })
            {
                return true;
            }
        }

        return false;
    }

    private static void Walk(Transform transform, float alpha, bool blocks, bool clipped, Rect clip, Canvas canvas)
    {
        var obj = transform.SceneObject;
        if (!obj.ActiveSelf)
        {
            return;
        }

        var rect = obj.GetComponent<UIRect>();
        if (rect is not null)
        {
            rect.Fitter?.Fit();
            rect.ApplyLayout();
            rect.LayoutGroup?.Arrange();
        }

        // The transform keeps its world matrix until something above it moves.
        var world = transform.LocalToWorldMatrix;
        if (rect is not null)
        {
            rect.WorldMatrix = world;
            if (rect.Group is { } group)
            {
                alpha *= Math.Clamp(group.Alpha, 0, 1);
                blocks &= group.BlocksRaycasts;
            }

            if (rect.Graphic is { IsActiveAndEnabled: true } graphic)
            {
                Emit(graphic, rect, world, alpha, blocks, clipped, clip, canvas);
            }

            if (rect.Mask is not null)
            {
                var bounds = ScreenBounds(rect.Rect, world);
                clip = clipped ? clip.Intersect(bounds) : bounds;
                clipped = true;
            }
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i), alpha, blocks, clipped, clip, canvas);
        }
    }

    private static void Emit(Graphic graphic, UIRect rect, Matrix4x4 world, float alpha, bool blocks, bool clipped, Rect clip, Canvas canvas)
    {
        graphic.Canvas = canvas;
        graphic.Rebuild();
        graphic.ScreenClip = clipped ? clip : null;
        graphic.BlockedByGroup = !blocks;
        if (clipped && !clip.Overlaps(ScreenBounds(rect.Rect, world)))
        {
            return;
        }

        graphic.DrawnFrame = _frame;
        Drawn.Add(graphic);
        var mesh = graphic.Mesh;
        var count = mesh.VertexCount;
        if (count == 0 || alpha <= 0)
        {
            return;
        }

        var tint = graphic.Tint;
        tint.W *= alpha;
        var placed = graphic.Placed.Place(mesh, world, tint, out var moved);
        if (moved)
        {
            List.PlacedVertexCount += count;
        }

        if (HidesEverythingBelow(graphic, rect, world, clipped, clip))
        {
            // Nothing drawn so far can show through: leave it out rather than fill the screen twice.
            List.Clear();
        }

        var first = List.Reserve(count, mesh.IndexCount);
        placed.CopyTo(List.VertexSpan(first, count));
        List.Commit(count, mesh.Indices, graphic.MainTexture, graphic.Material, clipped, clip);
    }

    // An opaque, unrotated graphic of the plain material whose rectangle covers the whole screen.
    private static bool HidesEverythingBelow(Graphic graphic, UIRect rect, Matrix4x4 world, bool clipped, Rect clip)
    {
        var size = rect.Size;
        if (size.X * MathF.Abs(world.M11) < Screen.Width || size.Y * MathF.Abs(world.M22) < Screen.Height)
        {
            return false;
        }

        if (!graphic.CoversRectOpaquely || graphic.Material != UIMaterials.Default || world.M12 != 0 || world.M21 != 0
            || (clipped && !CoversScreen(clip)) || !CoversScreen(ScreenBounds(rect.Rect, world)))
        {
            return false;
        }

        return graphic.Placed.IsOpaque();
    }

    private static bool CoversScreen(Rect bounds) =>
        bounds.XMin <= 0 && bounds.YMin <= 0 && bounds.XMax >= Screen.Width && bounds.YMax >= Screen.Height;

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
