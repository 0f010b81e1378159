namespace VellumEngine;

/// <summary>
/// An ordered list of behaviours for one hook that may change while it is being walked: removals leave a hole
/// at once (so a removed behaviour is never called again), additions wait until <see cref="Apply"/> runs between
/// passes. Allocates nothing in steady state.
/// </summary>
internal sealed class HookList
{
    private const int NotListed = -1;
    private const int PendingAdd = -2;

    private readonly int _slot;
    private readonly List<Behaviour> _pending = new();
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;

    public HookList(int slot)
    {
        _slot = slot;
    }

    /// <summary>Entries including holes; walk 0..Count and skip nulls.</summary>
    public int Count => _count;

    /// <summary>Number of behaviours listed or waiting to be listed.</summary>
    public int LiveCount => _count - _holes + _pending.Count;

    public Behaviour? this[int index] => _items[index];

    public void Add(Behaviour behaviour)
    {
        if (behaviour.HookSlots[_slot] != NotListed)
        {
            return;
        }

        behaviour.HookSlots[_slot] = PendingAdd;
        _pending.Add(behaviour);
    }

    public void Remove(Behaviour behaviour)
    {
        var index = behaviour.HookSlots[_slot];
        if (index == NotListed)
        {
            return;
        }

        if (index == PendingAdd)
        {
            _pending.Remove(behaviour);
        }
        else
        {
            _items[index] = null;
            _holes++;
        }

        behaviour.HookSlots[_slot] = NotListed;
    }

    /// <summary>Closes holes and appends pending additions; never call while walking the list.</summary>
    public void Apply()
    {
        if (_holes > 0)
        {
            Compact();
        }

        if (_pending.Count == 0)
        {
            return;
        }

        var needed = _count + _pending.Count;
        if (needed > _items.Length)
        {
            Array.Resize(ref _items, Math.Max(needed, _items.Length * 2));
        }

        foreach (var behaviour in _pending)
        {
            behaviour.HookSlots[_slot] = _count;
            _items[_count++] = behaviour;
        }

        _pending.Clear();
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } behaviour)
            {
                behaviour.HookSlots[_slot] = NotListed;
            }
        }

        foreach (var behaviour in _pending)
        {
            behaviour.HookSlots[_slot] = NotListed;
        }

        Array.Clear(_items, 0, _count);
        _pending.Clear();
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        var write = 0;
        for (var read = 0; read < _count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null)
            {
                continue;
            }

            behaviour.HookSlots[_slot] = write;
            _items[write++] = behaviour;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
