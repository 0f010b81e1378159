using System.Numerics;
using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Pb;

/// <summary>
/// Pushes decoded and default values in the forms the options ask for (enums as names or numbers, 64-bit
/// integers as numbers or strings), and keeps each type's defaults table for <c>pb.defaults</c> and the metatable mode.
/// </summary>
internal sealed unsafe class PbDefaults(PbSchema schema, PbOptions options)
{
    /// <summary>Pushes a 64-bit integer as a number, or as "#..." text when the options ask and it needs more than 32 bits.</summary>
    public void Push64(nint l, ulong bits, bool unsigned)
    {
        var fits = unsigned ? bits <= uint.MaxValue : (long)bits is >= int.MinValue and <= uint.MaxValue;
        if (options.Int64 == PbInt64Mode.Number || fits)
        {
            lua_pushnumber(l, unsigned ? bits : (long)bits);
            return;
        }
        Span<char> text = stackalloc char[24];
        var length = PbNumerals.Format(bits, unsigned, options.Int64 == PbInt64Mode.HexString, text);
        PbLua.PushAscii(l, text[..length]);
    }

    /// <summary>Pushes an enum value as its name (when the options ask and it has one) or as its number.</summary>
    public void PushEnum(nint l, PbType? type, int value, int names)
    {
        if (options.EnumAsName && type is not null && type.ValueSlots.TryGetValue(value, out var slot))
            lua_rawgeti(l, names, slot);
        else
            lua_pushnumber(l, value);
    }

    /// <summary>Pushes the default value of a scalar field.</summary>
    public void Push(nint l, PbField field)
    {
        var value = field.Default ??= PbDefault.Of(field, field.Type == PbScalar.Enum ? schema.Resolve(field) : null);
        switch (field.Type)
        {
            case PbScalar.String or PbScalar.Bytes:
                PbLua.Push(l, value.Bytes);
                break;
            case PbScalar.Bool:
                lua_pushboolean(l, value.Number != 0 ? 1 : 0);
                break;
            case PbScalar.Enum:
                if (options.EnumAsName && value.EnumSlot != 0)
                    PushName(l, value.EnumSlot);
                else
                    lua_pushnumber(l, value.Number);
                break;
            default:
                if (PbWire.Is64Bit(field.Type))
                    Push64(l, (ulong)value.Bits, PbWire.IsUnsigned(field.Type));
                else
                    lua_pushnumber(l, value.Number);
                break;
        }
    }

    /// <summary>Sets every absent scalar field of the table at <paramref name="table"/> to its default.</summary>
    public void Copy(nint l, PbType type, int table, int names, ulong seen = 0)
    {
        if (type.HasCustomDefaults)
        {
            CopyCustom(l, type, table);
            return;
        }
        // Only the fields that take a default and that the data left out are looked at.
        for (var pending = type.DefaultMask & ~seen; pending != 0; pending &= pending - 1)
            CopyAbsent(l, type.Fields[BitOperations.TrailingZeroCount(pending)], table, names);
        for (var i = 64; i < type.Fields.Length; i++)
        {
            if (PbDefault.Applies(type.Fields[i]))
                CopyAbsent(l, type.Fields[i], table, names);
        }
    }

    private void CopyAbsent(nint l, PbField field, int table, int names)
    {
        lua_rawgeti(l, names, field.NameSlot);
        lua_pushvalue(l, -1);
        lua_rawget(l, table);
        if (lua_type(l, -1) != LUA_TNIL)
        {
            lua_settop(l, -3);
            return;
        }
        lua_settop(l, -2);
        Push(l, field);
        PbNative.lua_rawset(l, table);
    }

    /// <summary>Pushes the type's defaults table, building it on first use.</summary>
    public void PushTable(nint l, PbType type)
    {
        if (type.DefaultsRef == 0)
        {
            lua_createtable(l, 0, type.Fields.Length);
            var table = lua_gettop(l);
            lua_rawgeti(l, LUA_REGISTRYINDEX, NamesRef);
            Copy(l, type, table, table + 1);
            lua_settop(l, table);
            lua_pushvalue(l, table);
            type.DefaultsRef = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, type.DefaultsRef);
    }

    /// <summary>Replaces the type's defaults table with the table at <paramref name="index"/>, or with the built one for nil.</summary>
    public void SetTable(nint l, PbType type, int index)
    {
        Release(l, type);
        if (lua_type(l, index) != LUA_TTABLE)
            return;
        lua_pushvalue(l, index);
        type.DefaultsRef = luaL_ref(l, LUA_REGISTRYINDEX);
        type.HasCustomDefaults = true;
    }

    /// <summary>Sets the metatable of the table at <paramref name="table"/> to one that reads the type's defaults.</summary>
    public void SetMetatable(nint l, PbType type, int table)
    {
        if (type.MetatableRef == 0)
        {
            lua_createtable(l, 0, 1);
            PushTable(l, type);
            lua_setfield(l, -2, IndexKey);
            type.MetatableRef = luaL_ref(l, LUA_REGISTRYINDEX);
        }
        lua_rawgeti(l, LUA_REGISTRYINDEX, type.MetatableRef);
        lua_setmetatable(l, table);
    }

    /// <summary>Drops the type's defaults and metatable references.</summary>
    public static void Release(nint l, PbType type)
    {
        if (type.DefaultsRef != 0)
            luaL_unref(l, LUA_REGISTRYINDEX, type.DefaultsRef);
        if (type.MetatableRef != 0)
            luaL_unref(l, LUA_REGISTRYINDEX, type.MetatableRef);
        type.DefaultsRef = 0;
        type.MetatableRef = 0;
        type.HasCustomDefaults = false;
    }

    /// <summary>The registry reference of the interned names table.</summary>
    public int NamesRef { get; set; }

    private static byte* IndexKey => (byte*)s_index;

    private static readonly nint s_index = CString("__index");

    private static nint CString(string text)
    {
        var p = (byte*)System.Runtime.InteropServices.NativeMemory.Alloc((nuint)text.Length + 1);
        for (var i = 0; i < text.Length; i++)
            p[i] = (byte)text[i];
        p[text.Length] = 0;
        return (nint)p;
    }

    private void PushName(nint l, int slot)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, NamesRef);
        lua_rawgeti(l, -1, slot);
        lua_remove(l, -2);
    }

    private static void CopyCustom(nint l, PbType type, int table)
    {
        lua_rawgeti(l, LUA_REGISTRYINDEX, type.DefaultsRef);
        var source = lua_gettop(l);
        lua_pushnil(l);
        while (lua_next(l, source) != 0)
        {
            lua_pushvalue(l, -2);
            lua_rawget(l, table);
            var absent = lua_type(l, -1) == LUA_TNIL;
            lua_settop(l, -2);
            if (absent)
            {
                lua_pushvalue(l, -2);
                lua_pushvalue(l, -2);
                PbNative.lua_rawset(l, table);
            }
            lua_settop(l, -2);
        }
        lua_settop(l, source - 1);
    }
}
