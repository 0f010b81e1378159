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
    private int _frame;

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

    /// <summary>Lays out the canvases for the current <see cref="Screen"/> size, rebuilds the draw list and records the
    /// main camera's image effects.</summary>
    public DrawList BuildFrame()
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
        return _list;
    }

    public void Register(Canvas canvas)
    {
        if (!_canvases.Contains(canvas))
        {
            _canvases.Add(canvas);
        }
    }

    public void Unregister(Canvas canvas) => _canvases.Remove(canvas);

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
            var parent = canvas.Transform.Parent;
            var parentWorld = parent is null ? Matrix4x4.Identity : parent.LocalToWorldMatrix;
            Walk(canvas.Transform, parentWorld, 1f, true, false, default, canvas);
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

    private void Walk(Transform transform, Matrix4x4 parentWorld, float alpha, bool blocks, bool clipped, Rect clip, Canvas canvas)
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
                var bounds = UISystem.ScreenBounds(rect.Rect, world);
                clip = clipped ? clip.Intersect(bounds) : bounds;
                clipped = true;
            }
        }

        for (var i = 0; i < transform.ChildCount; i++)
        {
            Walk(transform.GetChild(i), world, alpha, blocks, clipped, clip, canvas);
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

        graphic.DrawnFrame = _frame;
        _drawn.Add(graphic);
        var mesh = graphic.Mesh;
        var count = mesh.VertexCount;
        if (count == 0 || alpha <= 0)
        {
            return;
        }

        var first = _list.Reserve(count, mesh.IndexCount);
        var target = _list.VertexSpan(first, count);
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

        _list.Commit(count, mesh.Indices, graphic.MainTexture, graphic.Material, clipped, clip);
    }

    private static byte Scale(byte value, float by) => (byte)Math.Clamp(MathF.Round(value * by), 0, 255);
}
