using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>"pb.buffer": a growable byte buffer that packs wire values by format (see <see cref="PbFormat"/>).</summary>
internal sealed class PbBuffer
{
    private readonly PbUserdata<PbWriter> _buffers = new("buffer");

    /// <summary>Pushes the module table.</summary>
    public static void Build(LuaState state) => new PbBuffer().BuildTable(state);

    private void BuildTable(LuaState state)
    {
        _buffers.Build(state,
        [
            ("new", New),
            ("reset", Reset),
            ("pack", Pack),
            ("result", Result),
            ("tohex", ToHex),
            ("len", Length),
            ("delete", Delete),
        ], Length);
    }

    // new(...): a buffer holding the given strings.
    private int New(nint l)
    {
        var writer = new PbWriter();
        Append(l, writer, 1);
        _buffers.Push(l, writer);
        return 1;
    }

    // reset(b, ...): empties the buffer, then appends the strings; returns the buffer.
    private int Reset(nint l)
    {
        var writer = _buffers.Check(l, 1);
        writer.Length = 0;
        Append(l, writer, 2);
        lua_settop(l, 1);
        return 1;
    }

    // pack(b, fmt, ...): appends one value per format letter; returns the buffer.
    private int Pack(nint l)
    {
        var writer = _buffers.Check(l, 1);
        var format = PbLua.CheckString(l, 2, "format string");
        var arg = 3;
        var mark = writer.Length;
        try
        {
            foreach (var code in format)
            {
                if (code != ' ')
                    PbFormat.Pack(l, code, arg++, writer);
            }
        }
        catch
        {
            // A failed pack leaves the buffer as it was.
            writer.Length = mark;
            throw;
        }
        lua_settop(l, 1);
        return 1;
    }

    private int Result(nint l)
    {
        PbLua.Push(l, PbRange.Of(l, _buffers.Check(l, 1).Written, 2));
        return 1;
    }

    private int ToHex(nint l)
    {
        LuaState.PushString(l, PbRange.Hex(PbRange.Of(l, _buffers.Check(l, 1).Written, 2)));
        return 1;
    }

    private int Length(nint l)
    {
        lua_pushnumber(l, _buffers.Check(l, 1).Length);
        return 1;
    }

    private int Delete(nint l)
    {
        _buffers.Delete(l, 1);
        return 0;
    }

    private static void Append(nint l, PbWriter writer, int first)
    {
        for (var i = first; i <= lua_gettop(l); i++)
        {
            if (lua_type(l, i) != LUA_TSTRING)
                throw new Bridge.ScriptError($"bad argument #{i} (string expected, got {PbLua.TypeName(l, i)})");
            writer.WriteRaw(PbLua.Bytes(l, i));
        }
    }
}
