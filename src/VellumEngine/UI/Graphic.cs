using System.Numerics;

namespace VellumEngine;

/// <summary>
/// Base of everything the interface draws. A graphic builds its geometry in local space only when it is marked
/// dirty or its rectangle changed (<see cref="OnPopulateMesh"/>, then every <see cref="IMeshModifier"/> on the
/// object); each frame the layout pass places that geometry on screen and appends it to the draw list.
/// </summary>
public abstract class Graphic : Behaviour
{
    private readonly MeshBuilder _mesh;
    private Vector4 _color = Vector4.One;
    private Vector4 _tint = Vector4.One;
    private Material? _material;
    private UIRect? _rect;
    private bool _dirty = true;
    private int _builtRevision = -1;
    private Vector2 _builtSize;

    /// <summary>A graphic with empty geometry, built when it is first laid out.</summary>
    protected Graphic() => _mesh = new MeshBuilder(this);

    /// <summary>Tint colour (red, green, blue, alpha in 0..1).</summary>
    public Vector4 Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>A multiplier over the colour set by controls for their states (hover, press, disabled); white is none.</summary>
    public Vector4 Tint
    {
        get => _tint;
        set
        {
            if (_tint != value)
            {
                _tint = value;
                NoteDrawnChange();
            }
        }
    }

    /// <summary>The material drawn with; the shared "UI/Default" material when none is set.</summary>
    public Material Material
    {
        get => _material is not null && _material.IsAlive ? _material : DefaultMaterial;
        set
        {
            _material = value;
            NoteDrawnChange();
        }
    }

    /// <summary>Whether a material of this graphic's own was set.</summary>
    public bool HasOwnMaterial => _material is not null && _material.IsAlive;

    /// <summary>Whether pointer ray casts can hit this graphic.</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>The texture drawn; null draws plain white tinted by the colour.</summary>
    public virtual Texture? MainTexture => null;

    /// <summary>The object's interface rectangle (added when missing).</summary>
    public UIRect Rect => _rect is not null && _rect.IsAlive ? _rect : _rect = UIRect.Get(SceneObject);

    /// <summary>The root canvas this graphic was last drawn under, or null.</summary>
    public Canvas? Canvas { get; internal set; }

    /// <summary>The local geometry as last built.</summary>
    public MeshBuilder Mesh => _mesh;

    /// <summary>The screen clip rectangle of the last frame, when a mask clipped it.</summary>
    internal Rect? ScreenClip { get; set; }

    /// <summary>Whether an enclosing canvas group stopped ray casts in the last frame.</summary>
    internal bool BlockedByGroup { get; set; }

    /// <summary>The geometry as placed on screen in the last frame it was drawn.</summary>
    internal PlacedMesh Placed { get; } = new();

    /// <summary>Whether the geometry covers the whole rectangle with texels that are all opaque (before tints).</summary>
    internal virtual bool CoversRectOpaquely => false;

    /// <summary>The material used when none is set; subclasses may pick another.</summary>
    protected virtual Material DefaultMaterial => UIMaterials.Default;

    /// <summary>A local point rounded to the screen-pixel grid of the canvas scale (stable while the graphic moves).</summary>
    public Vector2 PixelAdjustPoint(Vector2 point)
    {
        var scale = Canvas?.ScaleFactor ?? 1;
        return new Vector2(MathF.Round(point.X * scale) / scale, MathF.Round(point.Y * scale) / scale);
    }

    /// <summary>Asks for the geometry to be built again before the next draw; subclasses may react (after calling the base).</summary>
    public virtual void SetVerticesDirty()
    {
        _dirty = true;
        NoteDrawnChange();
    }

    /// <summary>Whether a screen point (pixels, y up) lies on this graphic; subclasses may refine the shape.</summary>
    public virtual bool IsRaycastHit(Vector2 screenPoint)
    {
        if (!Matrix4x4.Invert(Rect.WorldMatrix, out var toLocal))
        {
            return false;
        }

        var local = Vector3.Transform(new Vector3(screenPoint, 0), toLocal);
        return Rect.Rect.Contains(new Vector2(local.X, local.Y));
    }

    /// <summary>Builds the geometry now if it is out of date.</summary>
    public void Rebuild()
    {
        var rect = Rect;
        var size = rect.Size;
        if (!_dirty && _builtRevision == rect.Revision && _builtSize == size && !NeedsRebuild())
        {
            return;
        }

        _dirty = false;
        _builtRevision = rect.Revision;
        _builtSize = size;
        _mesh.Clear();
        var modifiers = SceneObject.OwnerEngine.UI.Modifiers;
        SceneObject.GetComponents(modifiers);
        try
        {
            OnPopulateMesh(_mesh);
            foreach (var modifier in modifiers)
            {
                if (modifier is not Behaviour { IsActiveAndEnabled: false })
                {
                    modifier.ModifyMesh(_mesh);
                }
            }
        }
        catch (Exception ex)
        {
            // A broken graphic draws nothing until it changes again; the rest of the frame goes on.
            _mesh.Clear();
            Log.Exception(ex, $"{GetType().Name} of '{Name}' failed to build its geometry");
        }
        finally
        {
            modifiers.Clear();
        }
    }

    /// <summary>Builds the geometry in local space; the default is a plain rectangle.</summary>
    protected virtual void OnPopulateMesh(MeshBuilder mesh)
    {
        mesh.AddRect(Rect.Rect, ToRgba(_color), Vector2.Zero, Vector2.One);
    }

    /// <summary>Lets a subclass ask for a rebuild for its own reasons (a font atlas that changed).</summary>
    protected virtual bool NeedsRebuild() => false;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        Rect.Graphic = this;
        _dirty = true;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_rect is not null && _rect.Graphic == this)
        {
            _rect.Graphic = null;
        }
    }

    /// <summary>Converts a 0..1 colour to bytes.</summary>
    public static Rgba32 ToRgba(Vector4 c) => new(ToByte(c.X), ToByte(c.Y), ToByte(c.Z), ToByte(c.W));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0, 255);
}
