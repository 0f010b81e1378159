using Kestrel.Scripting.Bridge;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// "pb.slice": a read cursor over a copy of a byte string, with nested views: enter steps into a length-delimited
/// value (or a range), leave steps back out. unpack reads by the formats of <see cref="PbFormat"/> plus '@' (push
/// the cursor position), '*' (move to the position given as the next argument) and '+' (move by it).
/// </summary>
internal sealed class PbSlice
{
    private readonly PbUserdata<View> _slices = new("slice");

    /// <summary>Pushes the module table.</summary>
    public static void Build(LuaState state) => new PbSlice().BuildTable(state);

    private void BuildTable(LuaState state)
    {
        _slices.Build(state,
        [
            ("new", New),
            ("reset", Reset),
            ("unpack", Unpack),
            ("enter", Enter),
            ("leave", Leave),
            ("level", Level),
            ("result", Result),
            ("tohex", ToHex),
            ("len", Length),
            ("delete", Delete),
        ], ViewLength);
    }

    // new(data [, i [, j]]): a slice over that part of data.
    private int New(nint l)
    {
        var view = new View();
        view.Reset(PbRange.Of(l, Bytes(l, 1), 2));
        _slices.Push(l, view);
        return 1;
    }

    // reset(s [, data [, i [, j]]]): starts over on new data (or none).
    private int Reset(nint l)
    {
        var view = _slices.Check(l, 1);
        view.Reset(lua_type(l, 2) == LUA_TSTRING ? PbRange.Of(l, PbLua.Bytes(l, 2), 3) : []);
        lua_settop(l, 1);
        return 1;
    }

    private int Unpack(nint l)
    {
        var view = _slices.Check(l, 1);
        var format = PbLua.CheckString(l, 2, "format string");
        var (start, pos, end) = view.Current;
        var reader = new PbReader(view.Data.AsSpan(start, end - start));
        reader.Seek(pos - start);
        var arg = 3;
        var results = 0;
        foreach (var code in format)
        {
            if (lua_checkstack(l, 2) == 0)
                throw new ScriptError("too many results to unpack");
            switch (code)
            {
                case ' ':
                    continue;
                case '@':
                    lua_pushnumber(l, reader.Position + 1);
                    break;
                case '*':
                    reader.Seek((int)PbFormat.Integer(l, arg++) - 1);
                    continue;
                case '+':
                    reader.Seek(reader.Position + (int)PbFormat.Integer(l, arg++));
                    continue;
                case 'c':
                    PbFormat.Unpack(l, code, ref reader, (int)PbFormat.Integer(l, arg++));
                    break;
                default:
                    PbFormat.Unpack(l, code, ref reader, 0);
                    break;
            }
            results++;
        }
        view.Move(start + reader.Position);
        return results;
    }

    // enter(s [, i [, j]]): into the length-delimited value at the cursor, or into that range of the view.
    private int Enter(nint l)
    {
        var view = _slices.Check(l, 1);
        var (start, pos, end) = view.Current;
        if (lua_type(l, 2) == LUA_TNUMBER)
        {
            var (from, to) = PbRange.Bounds(l, end - start, 2);
            view.Enter(start + from, start + Math.Max(from, to), advanceTo: pos);
        }
        else
        {
            var reader = new PbReader(view.Data.AsSpan(start, end - start));
            reader.Seek(pos - start);
            var length = reader.ReadLengthDelimited().Length;
            var inner = start + reader.Position - length;
            view.Enter(inner, inner + length, advanceTo: start + reader.Position);
        }
        lua_settop(l, 1);
        return 1;
    }

    // leave(s [, n]): out of n views (1 by default); returns the slice and the level now in force.
    private int Leave(nint l)
    {
        var view = _slices.Check(l, 1);
        var count = lua_type(l, 2) == LUA_TNUMBER ? (int)PbFormat.Integer(l, 2) : 1;
        view.Leave(count);
        lua_settop(l, 1);
        lua_pushnumber(l, view.Depth);
        return 2;
    }

    // level(s [, n]): the current level, or position, start and end of level n (negative counts from the top).
    private int Level(nint l)
    {
        var view = _slices.Check(l, 1);
        if (lua_type(l, 2) != LUA_TNUMBER)
        {
            lua_pushnumber(l, view.Depth);
            return 1;
        }
        var n = (int)PbFormat.Integer(l, 2);
        if (n < 0)
            n = view.Depth + n + 1;
        if (n < 1 || n > view.Depth)
            return 0;
        var (start, pos, end) = view.At(n);
        lua_pushnumber(l, pos + 1);
        lua_pushnumber(l, start + 1);
        lua_pushnumber(l, end);
        return 3;
    }

    private int Result(nint l)
    {
        PbLua.Push(l, PbRange.Of(l, _slices.Check(l, 1).Visible, 2));
        return 1;
    }

    private int ToHex(nint l)
    {
        LuaState.PushString(l, PbRange.Hex(PbRange.Of(l, _slices.Check(l, 1).Visible, 2)));
        return 1;
    }

    // len(s): the length of the current view and the cursor's position in it.
    private int Length(nint l)
    {
        var (start, pos, end) = _slices.Check(l, 1).Current;
        lua_pushnumber(l, end - start);
        lua_pushnumber(l, pos - start + 1);
        return 2;
    }

    private int ViewLength(nint l)
    {
        var (start, _, end) = _slices.Check(l, 1).Current;
        lua_pushnumber(l, end - start);
        return 1;
    }

    private int Delete(nint l)
    {
        _slices.Delete(l, 1);
        return 0;
    }

    private static ReadOnlySpan<byte> Bytes(nint l, int index) => lua_type(l, index) == LUA_TSTRING
        ? PbLua.Bytes(l, index)
        : throw new ScriptError($"bad argument #{index} (string expected, got {PbLua.ArgumentTypeName(l, index)})");

    /// <summary>The copied bytes and the stack of views, innermost last; level 1 is the whole data.</summary>
    private sealed class View
    {
        private const int DepthLimit = 100;
        private readonly List<(int Start, int Pos, int End)> _levels = [];

        public byte[] Data { get; private set; } = [];

        public int Depth => _levels.Count;

        public (int Start, int Pos, int End) Current => _levels[^1];

        public ReadOnlySpan<byte> Visible => Data.AsSpan(Current.Start, Current.End - Current.Start);

        public (int Start, int Pos, int End) At(int level) => _levels[level - 1];

        public void Reset(ReadOnlySpan<byte> data)
        {
            Data = data.ToArray();
            _levels.Clear();
            _levels.Add((0, 0, Data.Length));
        }

        public void Move(int pos) => _levels[^1] = _levels[^1] with { Pos = pos };

        public void Enter(int start, int end, int advanceTo)
        {
            if (_levels.Count >= DepthLimit)
                throw new ScriptError($"views nested deeper than {DepthLimit}");
            Move(advanceTo);
            _levels.Add((start, start, end));
        }

        public void Leave(int count)
        {
            for (; count > 0 && _levels.Count > 1; count--)
                _levels.RemoveAt(_levels.Count - 1);
        }
    }
}
