namespace VellumEngine;

/// <summary>Clips everything below the object to its rectangle (a scroll view's viewport); pointers outside miss too.</summary>
public sealed class RectMask : Behaviour
{
    private UIRect? _rect;

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _rect = UIRect.Get(SceneObject);
        _rect.Mask = this;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_rect is not null && _rect.Mask == this)
        {
            _rect.Mask = null;
        }
    }
}
