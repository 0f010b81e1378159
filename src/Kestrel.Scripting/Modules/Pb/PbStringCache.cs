using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// The short strings decode pushed last, by content, in a Lua table of the registry. Messages repeat their short
/// strings (names, keys, codes): a hit is one raw read, where a new push would cross into the runtime with a GC
/// transition, hash and intern the bytes. Slots are overwritten on collision, so at most
/// <see cref="Slots"/> strings of up to <see cref="MaxLength"/> bytes are kept alive.
/// </summary>
internal sealed unsafe class PbStringCache
{
    /// <summary>How many strings the cache holds (a power of two).</summary>
    public const int Slots = 256;

    /// <summary>The longest string kept; longer ones are pushed directly.</summary>
    public const int MaxLength = 32;

    private readonly byte[] _bytes = new byte[Slots * MaxLength];
    private readonly int[] _lengths = CreateLengths();
    private int _ref;

    /// <summary>Pushes the cache's table, creating it on first use.</summary>
    public void PushTable(nint l)
    {
        if (_ref == 0)
        {
            lua_createtable(l, Slots, 0);
            _ref = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, _ref);
    }

    /// <summary>Pushes <paramref name="bytes"/> as a Lua string, from the cache table at <paramref name="table"/> when it holds them.</summary>
    public void Push(nint l, ReadOnlySpan<byte> bytes, int table)
    {
        if (bytes.Length > MaxLength)
        {
            PbLua.Push(l, bytes);
            return;
        }
        var slot = (int)(Hash(bytes) & (Slots - 1));
        var kept = _bytes.AsSpan(slot * MaxLength, MaxLength);
        if (_lengths[slot] == bytes.Length && bytes.SequenceEqual(kept[..bytes.Length]))
        {
            lua_rawgeti(l, table, slot + 1);
            return;
        }
        PbLua.Push(l, bytes);
        lua_pushvalue(l, -1);
        PbNative.lua_rawseti(l, table, slot + 1);
        bytes.CopyTo(kept);
        _lengths[slot] = bytes.Length;
    }

    // FNV-1a: enough spread for short keys, and cheap.
    private static uint Hash(ReadOnlySpan<byte> bytes)
    {
        var hash = 2166136261u;
        foreach (var b in bytes)
            hash = (hash ^ b) * 16777619u;
        return hash;
    }

    private static int[] CreateLengths()
    {
        var lengths = new int[Slots];
        Array.Fill(lengths, -1);
        return lengths;
    }
}
