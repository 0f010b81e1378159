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
            var parent = canvas.Transform.Parent;
            var parentWorld = parent is null ? Matrix4x4.Identity : parent.LocalToWorldMatrix;
            Walk(canvas.Transform, parentWorld, 1f, true, false, default, canvas);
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

    private static void Walk(Transform transform, Matrix4x4 parentWorld, float alpha, bool blocks, bool clipped, Rect clip, Canvas canvas)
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

        var world = transform.LocalMatrix * parentWorld;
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
            Walk(transform.GetChild(i), world, alpha, blocks, clipped, clip, canvas);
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

        var first = List.Reserve(count, mesh.IndexCount);
        var target = List.VertexSpan(first, count);
        var source = mesh.Vertices;
        var tint = graphic.Tint;
        var shade = tint != Vector4.One || alpha < 1;
        tint.W *= alpha;
        for (var i = 0; i < count; i++)
        {
            var v = source[i];
            v.Position = Vector3.Transform(v.Position, world);
            if (shade)
            {
                var c = v.Color;
                v.Color = new Rgba32(Scale(c.R, tint.X), Scale(c.G, tint.Y), Scale(c.B, tint.Z), Scale(c.A, tint.W));
            }

            target[i] = v;
        }

        List.Commit(count, mesh.Indices, graphic.MainTexture, graphic.Material, clipped, clip);
    }

    private static byte Scale(byte value, float by) => (byte)Math.Clamp(MathF.Round(value * by), 0, 255);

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
