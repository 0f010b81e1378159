using System.Numerics;

namespace VellumEngine;

/// <summary>
/// The root of an interface tree drawn over the screen. Its rectangle covers the screen divided by the scale
/// factor; with a reference resolution the scale follows the screen, matching its width, its height or a blend
/// of both (in log space, so doubling one side and halving the other balance out).
/// </summary>
public sealed class Canvas : Behaviour
{
    private int _sortOrder;
    private Vector2 _referenceResolution;
    private float _matchWidthOrHeight;
    private float _constantScale = 1;
    private float _referencePixelsPerUnit = 100;
    private float _scaleFactor = 1;

    /// <summary>Canvases with a higher order draw later, on top.</summary>
    public int SortOrder
    {
        get => _sortOrder;
        set => SetDrawn(ref _sortOrder, value);
    }

    /// <summary>The resolution the interface was designed for; zero keeps a constant scale.</summary>
    public Vector2 ReferenceResolution
    {
        get => _referenceResolution;
        set => SetDrawn(ref _referenceResolution, value);
    }

    /// <summary>0 matches the width to the reference, 1 the height, values between blend both.</summary>
    public float MatchWidthOrHeight
    {
        get => _matchWidthOrHeight;
        set => SetDrawn(ref _matchWidthOrHeight, value);
    }

    /// <summary>The scale used without a reference resolution.</summary>
    public float ConstantScale
    {
        get => _constantScale;
        set => SetDrawn(ref _constantScale, value);
    }

    /// <summary>How many sprite pixels make one interface unit at sprite pixels-per-unit parity.</summary>
    public float ReferencePixelsPerUnit
    {
        get => _referencePixelsPerUnit;
        set => SetDrawn(ref _referencePixelsPerUnit, value);
    }

    /// <summary>The scale from canvas units to screen pixels, as of the last layout.</summary>
    public float ScaleFactor => _scaleFactor;

    /// <summary>The canvas's rectangle.</summary>
    public UIRect Rect => UIRect.Get(SceneObject);

    /// <summary>The scale for a screen size under the current settings.</summary>
    public float ComputeScale(float width, float height)
    {
        var reference = ReferenceResolution;
        if (reference.X <= 0 || reference.Y <= 0)
        {
            return ConstantScale > 0 ? ConstantScale : 1;
        }

        var match = Math.Clamp(MatchWidthOrHeight, 0, 1);
        var logWidth = MathF.Log2(width / reference.X);
        var logHeight = MathF.Log2(height / reference.Y);
        return MathF.Pow(2, logWidth + ((logHeight - logWidth) * match));
    }

    /// <summary>Sizes and places the canvas over a screen of the given size.</summary>
    internal void FitScreen(int width, int height)
    {
        _scaleFactor = ComputeScale(width, height);
        var rect = Rect;
        var size = new Vector2(width, height) / _scaleFactor;
        rect.AnchorMin = rect.AnchorMax = new Vector2(0.5f, 0.5f);
        rect.SizeDelta = size;
        var scale = new Vector3(_scaleFactor, _scaleFactor, 1);
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }

        rect.AnchoredPosition = new Vector2(width, height) * rect.Pivot;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _ = Rect;
        UISystem.Register(this);
    }

    /// <inheritdoc />
    protected override void OnDisable() => UISystem.Unregister(this);
}
