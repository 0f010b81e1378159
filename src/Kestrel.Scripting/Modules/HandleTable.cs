using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules;

/// <summary>
/// Host objects handed to Lua as full userdata of one kind (told apart by the kind's metatable). The userdata holds
/// only a slot number and a live flag; the object stays in this table until the userdata is collected or released,
/// so Lua never holds a pointer into managed memory and a released handle fails cleanly instead of dangling.
/// </summary>
internal sealed unsafe class HandleTable
{
    private readonly List<object?> _objects = [];
    private readonly Stack<int> _free = new();

    private struct Cell
    {
        public int Slot;
        public int Live;
    }

    /// <summary>Pushes a new userdata for <paramref name="target"/> with the metatable held by <paramref name="metatable"/>.</summary>
    public void Push(nint l, int metatable, object target)
    {
        var cell = (Cell*)lua_newuserdata(l, (nuint)sizeof(Cell));
        cell->Slot = Add(target);
        cell->Live = 1;
        lua_rawgeti(l, LUA_REGISTRYINDEX, metatable);
        lua_setmetatable(l, -2);
    }

    /// <summary>The object of the handle at <paramref name="index"/>, or null when the value is not a handle of that kind.</summary>
    /// <exception cref="ScriptError">The handle has been released.</exception>
    public object? Get(nint l, int index, int metatable)
    {
        var cell = CellOf(l, index, metatable);
        if (cell is null)
            return null;
        return cell->Live != 0 ? _objects[cell->Slot] : throw new ScriptError("the object has been released");
    }

    /// <summary>Releases the handle at <paramref name="index"/>; false when it is not a handle of that kind. Twice is harmless.</summary>
    public bool Release(nint l, int index, int metatable)
    {
        var cell = CellOf(l, index, metatable);
        if (cell is null)
            return false;
        if (cell->Live != 0)
        {
            cell->Live = 0;
            _objects[cell->Slot] = null;
            _free.Push(cell->Slot);
        }
        return true;
    }

    /// <summary>How many handles are live (for tests of collection).</summary>
    public int LiveCount => _objects.Count - _free.Count;

    private int Add(object target)
    {
        if (_free.TryPop(out var slot))
        {
            _objects[slot] = target;
            return slot;
        }
        _objects.Add(target);
        return _objects.Count - 1;
    }

    private static Cell* CellOf(nint l, int index, int metatable)
    {
        if (lua_type(l, index) != LUA_TUSERDATA || lua_getmetatable(l, index) == 0)
            return null;
        lua_rawgeti(l, LUA_REGISTRYINDEX, metatable);
        var same = lua_rawequal(l, -1, -2) != 0;
        lua_settop(l, -3);
        return same && lua_objlen(l, index) >= (nuint)sizeof(Cell) ? (Cell*)lua_touserdata(l, index) : null;
    }
}
