using System.Numerics;
using Kestrel;
using VellumEngine;

/// <summary>Keeps the content of the scroll view on its object from being pulled below a local height.</summary>
public sealed class ScrollViewEx : Behaviour
{
    private readonly Action<Vector2> _onScrolled;
    private ScrollView? _scrollView;

    /// <summary>Creates the component.</summary>
    public ScrollViewEx() => _onScrolled = Clamp;

    // names scripts and peers rely on
    /// <summary>The lowest local y the content may have.</summary>
    public float scrollMax;

    /// <inheritdoc />
    protected override void OnCreate()
    {
        _scrollView = SceneObject.GetComponent<ScrollView>();
        if (_scrollView is null)
        {
            Util.LogError("CenterOnChild: No ScrollRect");
            return;
        }

        _scrollView.OnValueChanged.AddListener(_onScrolled);
    }

    /// <inheritdoc />
    protected override void OnDestroyed() => _scrollView?.OnValueChanged.RemoveListener(_onScrolled);

    private void Clamp(Vector2 position)
    {
        if (_scrollView?.Content is { IsAlive: true } content && content.Transform.LocalPosition.Y < scrollMax)
        {
            content.Transform.LocalPosition = new Vector3(content.Transform.LocalPosition.X, scrollMax, 0);
        }
    }
}
