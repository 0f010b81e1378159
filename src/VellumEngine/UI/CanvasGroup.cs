namespace VellumEngine;

/// <summary>Fades a whole interface subtree and can make it ignore pointers or stop being interactable.</summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1;
    private bool _blocksRaycasts = true;
    private UIRect? _rect;

    /// <summary>Opacity multiplied into every graphic below, 0..1.</summary>
    public float Alpha
    {
        get => _alpha;
        set => SetDrawn(ref _alpha, value);
    }

    /// <summary>Whether graphics below can be hit by pointer ray casts.</summary>
    public bool BlocksRaycasts
    {
        get => _blocksRaycasts;
        set => SetDrawn(ref _blocksRaycasts, value);
    }

    /// <summary>Whether controls below react to input.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Whether controls on the object are interactable, following every enclosing group.</summary>
    public static bool AllowsInteraction(SceneObject obj)
    {
        for (var t = obj.Transform; t is not null; t = t.Parent)
        {
            var group = t.SceneObject.GetComponent<CanvasGroup>();
            if (group is { IsActiveAndEnabled: true, Interactable: false })
            {
                return false;
            }
        }

        return true;
    }

    /// <inheritdoc />
    protected override void OnEnable()
    {
        _rect = UIRect.Get(SceneObject);
        _rect.Group = this;
    }

    /// <inheritdoc />
    protected override void OnDisable()
    {
        if (_rect is not null && _rect.Group == this)
        {
            _rect.Group = null;
        }
    }
}
