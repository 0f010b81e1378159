namespace VellumEngine;

/// <summary>A part of a scene object; it shares the object's name and lifetime.</summary>
public abstract class Component : EngineObject
{
    private SceneObject? _owner;

    /// <summary>Creates a detached component; <see cref="SceneObject.AddComponent{T}"/> attaches it.</summary>
    protected Component()
        : base(string.Empty)
    {
    }

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject SceneObject =>
        _owner ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a scene object");

    /// <summary>The transform of the scene object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The scene object's name.</summary>
    public override string Name
    {
        get => _owner?.Name ?? string.Empty;
        set => SceneObject.Name = value;
    }

    internal bool IsAttached => _owner is not null;

    /// <summary>
    /// Tells the object's engine that something the interface draws has changed, so that the next frame lays the
    /// interface out again instead of keeping the last frame's draw list.
    /// </summary>
    internal void NoteDrawnChange()
    {
        if (_owner is not null)
        {
            _owner.OwnerEngine.UI.Changes++;
        }
    }

    /// <summary>Sets a setting the interface draws with, noting a change when the value is another.</summary>
    internal void SetDrawn<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            NoteDrawnChange();
        }
    }

    /// <summary>Runs on a copy made by <see cref="SceneObject.Clone"/> after its members were copied and before its
    /// creation hook; override it to copy state that is not a settable member.</summary>
    protected virtual void OnCopiedFrom(Component original)
    {
    }

    internal void CallCopiedFrom(Component original) => OnCopiedFrom(original);

    internal void Attach(SceneObject owner)
    {
        if (_owner is not null)
        {
            throw new InvalidOperationException(
                $"{GetType().Name} is already attached to '{_owner.Name}' and cannot join '{owner.Name}'");
        }

        _owner = owner;
    }

    internal override void DestroyNow() => SceneObject.DestroyComponent(this);

    internal override EngineInstance DestroyingEngine => _owner?.OwnerEngine ?? EngineInstance.Current;

    /// <summary>Brings the component's lifecycle in line with its object's activity; safe to call repeatedly.</summary>
    internal virtual void RefreshState()
    {
    }

    /// <summary>Runs the component's own part of destruction before it is marked destroyed.</summary>
    internal virtual void TearDown()
    {
    }
}
