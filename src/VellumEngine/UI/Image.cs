using System.Numerics;

namespace VellumEngine;

/// <summary>Draws a sprite (or a plain colour without one) simply, nine-sliced or partly filled.</summary>
public sealed class Image : Graphic
{
    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private ImageType _type;
    private FillMethod _fillMethod;
    private float _fillAmount = 1;
    private int _fillOrigin;
    private bool _fillClockwise = true;
    private bool _preserveAspect;

    /// <summary>The sprite drawn when no override is set.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set => Change(ref _sprite, value);
    }

    /// <summary>A sprite drawn instead of <see cref="Sprite"/> while set.</summary>
    public Sprite? OverrideSprite
    {
        get => _overrideSprite is not null && _overrideSprite.IsAlive ? _overrideSprite : _sprite;
        set => Change(ref _overrideSprite, value);
    }

    /// <summary>How the sprite covers the rectangle.</summary>
    public ImageType Type
    {
        get => _type;
        set => Change(ref _type, value);
    }

    /// <summary>Direction of filling for <see cref="ImageType.Filled"/>.</summary>
    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Change(ref _fillMethod, value);
    }

    /// <summary>The filled fraction, 0..1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => Change(ref _fillAmount, Math.Clamp(value, 0, 1));
    }

    /// <summary>Where filling starts (see <see cref="VellumEngine.FillMethod"/>).</summary>
    public int FillOrigin
    {
        get => _fillOrigin;
        set => Change(ref _fillOrigin, value);
    }

    /// <summary>Whether a radial fill turns clockwise.</summary>
    public bool FillClockwise
    {
        get => _fillClockwise;
        set => Change(ref _fillClockwise, value);
    }

    /// <summary>Whether a simple image keeps the sprite's aspect ratio inside its rectangle.</summary>
    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Change(ref _preserveAspect, value);
    }

    /// <inheritdoc />
    public override Texture? MainTexture => OverrideSprite is { IsAlive: true } s ? s.Texture : null;

    /// <inheritdoc />
    internal override bool CoversRectOpaquely =>
        (_type == ImageType.Simple && !_preserveAspect || _type == ImageType.Sliced)
        && (OverrideSprite is not { } sprite || (sprite.IsAlive && sprite.Texture.IsOpaque));

    /// <summary>Interface units per sprite pixel: the canvas reference over the sprite's pixels per unit.</summary>
    public float PixelsToUnits
    {
        get
        {
            var reference = Canvas?.ReferencePixelsPerUnit ?? 100;
            return OverrideSprite is { } s ? reference / s.PixelsPerUnit : 1;
        }
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (OverrideSprite is not { } sprite)
        {
            return;
        }

        var size = new Vector2(sprite.Rect.Width, sprite.Rect.Height) * PixelsToUnits;
        Rect.SetSizeWithCurrentAnchors(Axis.Horizontal, size.X);
        Rect.SetSizeWithCurrentAnchors(Axis.Vertical, size.Y);
        SetVerticesDirty();
    }

    /// <inheritdoc />
    protected override void OnPopulateMesh(MeshBuilder mesh)
    {
        var sprite = OverrideSprite is { IsAlive: true } s ? s : null;
        var rect = Rect.Rect;
        var color = ToRgba(Color);
        var uvMin = sprite?.UvMin ?? Vector2.Zero;
        var uvMax = sprite?.UvMax ?? Vector2.One;
        switch (_type)
        {
            case ImageType.Sliced when sprite is not null && sprite.Border.IsSliced:
                ImageGeometry.Sliced(mesh, rect, color, sprite, PixelsToUnits);
                break;
            case ImageType.Filled:
                ImageGeometry.Filled(mesh, rect, color, uvMin, uvMax, _fillMethod, _fillAmount, _fillOrigin, _fillClockwise);
                break;
            default:
                if (_preserveAspect && sprite is not null)
                {
                    rect = ImageGeometry.FitAspect(rect, sprite.Rect.Width / (float)sprite.Rect.Height);
                }

                mesh.AddRect(rect, color, uvMin, uvMax);
                break;
        }
    }

    private void Change<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
