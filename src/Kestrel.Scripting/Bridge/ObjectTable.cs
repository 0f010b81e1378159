using System.Runtime.CompilerServices;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// Host objects that Lua holds, by handle. One handle per object keeps one identity in Lua; the count of live
/// userdata per handle decides when the object is let go (a collected userdata may be finalised only after a
/// fresh one was made for the same object).
/// </summary>
internal sealed class ObjectTable
{
    private readonly Dictionary<object, int> _handles = new(ReferenceEqualityComparer.Instance);
    private readonly Stack<int> _free = new();
    private object?[] _objects = new object?[64];
    private int[] _userdataCounts = new int[64];
    private int _next = 1;

    /// <summary>The number of host objects Lua currently holds.</summary>
    public int Count => _handles.Count;

    /// <summary>The object of a handle, or null for a handle that is not in use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public object? Get(int handle) => (uint)handle < (uint)_objects.Length ? _objects[handle] : null;

    /// <summary>The handle of an object Lua already holds.</summary>
    public bool TryGetHandle(object value, out int handle) => _handles.TryGetValue(value, out handle);

    /// <summary>The handle of <paramref name="value"/>, new if Lua holds it nowhere, with one more userdata counted.</summary>
    public int Retain(object value)
    {
        if (!_handles.TryGetValue(value, out var handle))
        {
            handle = _free.Count > 0 ? _free.Pop() : _next++;
            if (handle >= _objects.Length)
            {
                Array.Resize(ref _objects, _objects.Length * 2);
                Array.Resize(ref _userdataCounts, _objects.Length);
            }
            _objects[handle] = value;
            _handles.Add(value, handle);
        }
        _userdataCounts[handle]++;
        return handle;
    }

    /// <summary>Counts one userdata of <paramref name="handle"/> as collected; the last one lets the object go.</summary>
    public void Release(int handle)
    {
        if (Get(handle) is not { } value || --_userdataCounts[handle] > 0)
            return;
        _handles.Remove(value);
        _objects[handle] = null;
        _free.Push(handle);
    }

    /// <summary>Lets every object go.</summary>
    public void Clear()
    {
        _handles.Clear();
        _free.Clear();
        Array.Clear(_objects);
        Array.Clear(_userdataCounts);
        _next = 1;
    }
}
