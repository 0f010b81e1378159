using static Kestrel.Scripting.Native.LuaNative;

namespace Kestrel.Scripting.Modules.Sproto;

/// <summary>
/// Pushes a table holding the default of every field of a type: 0, false, "", an empty table for an array, and for
/// a struct a table naming its type under "__type".
/// </summary>
internal static class SprotoDefaults
{
    public static void Push(nint l, SprotoType type)
    {
        SprotoLua.EnsureStack(l, 4);
        lua_createtable(l, 0, type.Fields.Count);
        var table = lua_gettop(l);
        foreach (var field in type.FieldArray)
        {
            if (field.IsArray)
            {
                lua_createtable(l, 0, 0);
            }
            else
            {
                switch (field.Type)
                {
                    case SprotoFieldType.Integer:
                    case SprotoFieldType.Double:
                        lua_pushnumber(l, 0);
                        break;
                    case SprotoFieldType.Boolean:
                        lua_pushboolean(l, 0);
                        break;
                    case SprotoFieldType.String:
                        SprotoLua.PushBytes(l, []);
                        break;
                    default:
                        lua_createtable(l, 0, 1);
                        LuaState.PushString(l, field.StructType!.Name);
                        RawSetType(l);
                        break;
                }
            }
            SprotoLua.RawSetField(l, table, field);
        }
    }

    private static unsafe void RawSetType(nint l)
    {
        LuaState.PushString(l, "__type");
        lua_insert(l, -2);
        lua_rawset(l, -3);
    }
}
