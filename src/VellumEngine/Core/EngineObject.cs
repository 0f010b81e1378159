using System.Diagnostics.CodeAnalysis;

namespace VellumEngine;

/// <summary>Base of every object the engine owns; it knows whether it still exists.</summary>
public abstract class EngineObject
{
    private string _name;

    /// <summary>Creates a live object with the given name.</summary>
    protected EngineObject(string name)
    {
        _name = name ?? throw new ArgumentNullException(nameof(name));
    }

    /// <summary>The object's name.</summary>
    public virtual string Name
    {
        get => _name;
        set => _name = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>False once the object has been destroyed: it "no longer exists".</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>True between <see cref="Destroy"/> and the end of the frame that carries it out.</summary>
    public bool IsDestroyPending { get; private set; }

    /// <summary>Whether the reference is set and the object still exists.</summary>
    public static bool Exists([NotNullWhen(true)] EngineObject? obj) => obj is not null && obj.IsAlive;

    /// <summary>Destroys the object at the end of the current frame (or of the next frame when called between frames).</summary>
    public static void Destroy(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsAlive || obj.IsDestroyPending)
        {
            return;
        }

        obj.CheckDestroyable();
        obj.IsDestroyPending = true;
        obj.DestroyingEngine.QueueDestroy(obj);
    }

    /// <summary>Destroys the object now, running its destruction hooks; meant for tests and tools.</summary>
    public static void DestroyImmediate(EngineObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (!obj.IsAlive)
        {
            return;
        }

        obj.CheckDestroyable();
        obj.DestroyNow();
    }

    /// <inheritdoc />
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Carries out the destruction; called once while the object is alive.</summary>
    internal abstract void DestroyNow();

    /// <summary>The engine whose end of frame carries out a deferred destruction: the object's own, where it has one.</summary>
    internal virtual EngineInstance DestroyingEngine => EngineInstance.Current;

    /// <summary>Throws when this kind of object cannot be destroyed on its own.</summary>
    internal virtual void CheckDestroyable()
    {
    }

    internal void MarkDestroyed()
    {
        IsAlive = false;
        IsDestroyPending = false;
        // A graphic may still draw with this texture or material; what it draws instead is decided when laid out.
        if (this is Component component)
        {
            component.NoteDrawnChange();
        }
        else
        {
            EngineInstance.NoteDrawnChange();
        }
    }

    internal void ThrowIfDestroyed()
    {
        if (!IsAlive)
        {
            throw new InvalidOperationException($"{GetType().Name} '{Name}' no longer exists");
        }
    }
}
