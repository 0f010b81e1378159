namespace Kestrel;

/// <summary>
/// A stack of idle elements of any type with callbacks on hand-out and take-back. The pool never creates
/// elements: its user makes them and keeps <see cref="countAll"/>.
/// </summary>
public class ObjectPool<T>
{
#pragma warning disable IDE1006 // names scripts and peers rely on
    private readonly Stack<T> m_Stack = new();
    private readonly Action<T>? m_ActionOnGet;
    private readonly Action<T>? m_ActionOnRelease;
#pragma warning restore IDE1006

    /// <summary>Creates an empty pool with the two optional callbacks.</summary>
    public ObjectPool(Action<T>? actionOnGet, Action<T>? actionOnRelease)
    {
        m_ActionOnGet = actionOnGet;
        m_ActionOnRelease = actionOnRelease;
    }

    /// <summary>Total number of elements, as kept by the pool's user.</summary>
    public int countAll { get; set; }

    /// <summary>Elements handed out and not yet returned: <see cref="countAll"/> minus the idle ones.</summary>
    public int countActive => countAll - countInactive;

    /// <summary>Idle elements in the pool.</summary>
    public int countInactive => m_Stack.Count;

    /// <summary>Takes the most recently returned element; an empty pool has none to give and throws.</summary>
    public T Get()
    {
        if (m_Stack.Count == 0)
        {
            throw new InvalidOperationException($"ObjectPool<{typeof(T).Name}> is empty: it holds no idle element to hand out");
        }
        var element = m_Stack.Pop();
        m_ActionOnGet?.Invoke(element);
        return element;
    }

    /// <summary>Puts a newly made element among the idle ones, without the take-back callback.</summary>
    internal void Add(T element) => m_Stack.Push(element);

    /// <summary>Takes an element back; returning the element that is already on top is logged and still pushed.</summary>
    public void Release(T element)
    {
        if (m_Stack.Count > 0 && EqualityComparer<T>.Default.Equals(m_Stack.Peek(), element))
        {
            Util.LogError("Internal error. Trying to destroy object that is already released to pool.");
        }
        m_ActionOnRelease?.Invoke(element);
        m_Stack.Push(element);
    }
}
