using System.Numerics;

namespace VellumEngine;

/// <summary>
/// One engine's interface: lays out every root canvas and turns its graphics into the frame's draw list, in hierarchy order (a child
/// draws over its parent, later siblings over earlier ones, higher canvas orders over lower). Masks clip their
/// subtrees; graphics wholly outside their clip are skipped. The graphics drawn are kept in drawing order for
/// pointer ray casts.
/// </summary>
internal sealed class UIState
{
    private readonly List<Canvas> _canvases = new();
    private readonly List<Canvas> _ordered = new();
    private readonly List<Graphic> _drawn = new();
    private readonly DrawList _list = new();

    /// <summary>The font texts use when they have none, made on first use.</summary>
    public Font? BuiltinFont;

    /// <summary>The material graphics use when they have none, made on first use.</summary>
    public Material? DefaultMaterial;

    /// <summary>Measures preferred text sizes; one per engine, since engines may run on different threads.</summary>
    public readonly TextGenerator Measure = new();

    /// <summary>The mesh modifiers of the graphic being rebuilt.</summary>
    public readonly List<IMeshModifier> Modifiers = new();

    /// <summary>The draw list built by the last <see cref="BuildFrame"/>.</summary>
    public DrawList DrawList => _list;

    /// <summary>The graphics drawn in the last frame, back to front.</summary>
    public IReadOnlyList<Graphic> DrawnGraphics => _drawn;

    /// <summary>Grows when a text's glyphs moved in its font atlas, so every text must be placed again.</summary>
    public int AtlasChanges;

    /// <summary>
    /// Grows with every change to what the interface draws: a transform, a rectangle, a graphic, an object's or a
    /// component's activity, a group, a canvas, a layout setting, a font atlas, a destroyed object. While it stays
    /// as it was when the last layout began, that layout's draw list is still the frame's.
    /// </summary>
    public int Changes;

    private int _laidOutChanges = -1;
    private (int Width, int Height, float Dpi) _laidOutScreen;

    /// <summary>Lays out the canvases for the current <see cref="Screen"/> size, rebuilds the draw list and records the
    /// main camera's image effects. A frame in which nothing drawn changed keeps the last draw list.</summary>
    public DrawList BuildFrame()
    {
        _list.PlacedVertexCount = 0;
        if (!Unchanged())
        {
            // Taken before: a change the layout itself makes (a fitter's new size) is laid out again next frame.
            _laidOutChanges = Changes;
            _laidOutScreen = (Screen.Width, Screen.Height, Screen.Dpi);
            var changes = AtlasChanges;
            BuildOnce();
            if (AtlasChanges != changes)
            {
                // Glyphs added by one text can move another's already placed glyphs: place everything once more.
                BuildOnce();
            }
        }

        ImageEffects.Run();
        return _list;
    }

    // A world drawn under the interface is laid out by its own renderers every frame.
    private bool Unchanged() =>
        Changes == _laidOutChanges && _laidOutScreen == (Screen.Width, Screen.Height, Screen.Dpi)
        && (WorldRenderer.Visible.Count == 0 || Camera.Main is null);

    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
            Changes++;
        }
    }

    public void Unregister(Canvas canvas)
    {
        if (_canvases.Remove(canvas))
        {
            Changes++;
        }
    }

    private void BuildOnce()
    {
        _list.Clear();
        _drawn.Clear();
        if (Camera.Main is { } camera)
        {
            // The world is drawn first, so every canvas covers it.
            foreach (var renderer in WorldRenderer.Visible)
            {
                renderer.Emit(_list, camera);
            }
        }

        OrderCanvases();
        foreach (var canvas in _ordered)
        {
            canvas.FitScreen(Screen.Width, Screen.Height);
            Walk(canvas.Transform, 1f, true, false, default, canvas);
        }
    }

    // Root canvases only, stable by order; a canvas inside another is drawn as part of its tree.
    private void OrderCanvases()
    {
        _ordered.Clear();
        foreach (var canvas in _canvases)
        {
            if (!canvas.IsActiveAndEnabled || HasCanvasAbove(canvas))
            {
                continue;
            }

            var at = _ordered.Count;
            while (at > 0 && _ordered[at - 1].SortOrder > canvas.SortOrder)
            {
                at--;
            }

            _ordered.Insert(at, canvas);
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

    private void Walk(Transform transform, float alpha, bool blocks, bool clipped, Rect clip, Canvas canvas)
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
                var bounds = UISystem.ScreenBounds(rect.Rect, world);
                clip = clipped ? clip.Intersect(bounds) : bounds;
                clipped = true;
            }
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i), alpha, blocks, clipped, clip, canvas);
        }
    }

    private void Emit(Graphic graphic, UIRect rect, Matrix4x4 world, float alpha, bool blocks, bool clipped, Rect clip, Canvas canvas)
    {
        graphic.Canvas = canvas;
        graphic.Rebuild();
        graphic.ScreenClip = clipped ? clip : null;
        graphic.BlockedByGroup = !blocks;
        if (clipped && !clip.Overlaps(UISystem.ScreenBounds(rect.Rect, world)))
        {
            return;
        }

        _drawn.Add(graphic);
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
            _list.PlacedVertexCount += count;
        }

        if (HidesEverythingBelow(graphic, rect, world, clipped, clip))
        {
            // Nothing drawn so far can show through: leave it out rather than fill the screen twice.
            _list.Clear();
        }

        var first = _list.Reserve(count, mesh.IndexCount);
        placed.CopyTo(_list.VertexSpan(first, count));
        _list.Commit(count, mesh.Indices, graphic.MainTexture, graphic.Material, clipped, clip);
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
            || (clipped && !CoversScreen(clip)) || !CoversScreen(UISystem.ScreenBounds(rect.Rect, world)))
        {
            return false;
        }

        return graphic.Placed.IsOpaque();
    }

    private static bool CoversScreen(Rect bounds) =>
        bounds.XMin <= 0 && bounds.YMin <= 0 && bounds.XMax >= Screen.Width && bounds.YMax >= Screen.Height;
}
