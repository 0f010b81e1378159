namespace VellumEngine;

/// <summary>A control's event with a value (a toggle's state, a slider's value): listeners run in the order added.</summary>
public sealed class ControlEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    // The listeners as one call runs them: taken again only after a change, so that an event raised every frame
    // allocates nothing, while listeners that add or remove listeners do not disturb the running call.
    private Action<T>[]? _snapshot;

    /// <summary>Number of listeners.</summary>
    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener.</summary>
    public void AddListener(Action<T> listener)
    {
        _listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
        _snapshot = null;
    }

    /// <summary>Removes the first registration of a listener.</summary>
    public void RemoveListener(Action<T> listener)
    {
        if (_listeners.Remove(listener))
        {
            _snapshot = null;
        }
    }

    /// <summary>Removes every listener.</summary>
    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _snapshot = null;
    }

    /// <summary>Calls every listener with the value; one that throws is logged and the rest still run.</summary>
    public void Invoke(T value)
    {
        if (_listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in _snapshot ??= _listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "Control event listener failed");
            }
        }
    }
}
