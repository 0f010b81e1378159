namespace VellumEngine;

/// <summary>Sizes its rectangle to the preferred size of the grid or text on the same object.</summary>
public sealed class ContentSizeFitter : Behaviour
{
    private FitMode _horizontalFit;
    private FitMode _verticalFit;
    private UIRect? _rect;

    /// <summary>Whether the width follows the content.</summary>
    public FitMode HorizontalFit
    {
        get => _horizontalFit;
        set => SetDrawn(ref _horizontalFit, value);
    }

    /// <summary>Whether the height follows the content.</summary>
    public FitMode VerticalFit
    {
        get => _verticalFit;
        set => SetDrawn(ref _verticalFit, value);
    }

    private UIRect Rect => _rect is not null && _rect.IsAlive ? _rect : _rect = UIRect.Get(SceneObject);

    /// <summary>Applies the preferred size; called by the layout pass (and by code that needs it at once).</summary>
    public void Fit()
    {
        if (HorizontalFit == FitMode.Unconstrained && VerticalFit == FitMode.Unconstrained)
        {
            return;
        }

        var obj = SceneObject;
        float width, height;
        if (obj.GetComponent<GridLayout>() is { IsActiveAndEnabled: true } grid)
        {
            var size = grid.PreferredSize;
            (width, height) = (size.X, size.Y);
        }
        else if (obj.GetComponent<Text>() is { IsActiveAndEnabled: true } text)
        {
            width = HorizontalFit == FitMode.PreferredSize ? text.PreferredWidth : Rect.Size.X;
            if (HorizontalFit == FitMode.PreferredSize)
            {
                Rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
            }

            height = VerticalFit == FitMode.PreferredSize ? text.PreferredHeight : Rect.Size.Y;
        }
        else
        {
            return;
        }

        if (HorizontalFit == FitMode.PreferredSize)
        {
            Rect.SetSizeWithCurrentAnchors(Axis.Horizontal, width);
        }

        if (VerticalFit == FitMode.PreferredSize)
        {
            Rect.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        }
    }

    /// <inheritdoc />
    protected override void OnEnable() => Rect.Fitter = this;

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_rect is not null && _rect.Fitter == this)
        {
            _rect.Fitter = null;
        }
    }
}
