using System.Text;
using Kestrel.Scripting.Bridge;

namespace Kestrel.Scripting.Hosting;

/// <summary>
/// Hand-written host functions beside the published classes, for the few members whose Lua form the registration
/// rule cannot express (a byte run that must reach scripts as a Lua string, for instance).
/// </summary>
public static class RawFunctions
{
    private const string ReplaceChunk = """
        local mt, key, fn = ...
        local index = rawget(mt, "__index")
        if type(index) ~= "function" then return false end
        for i = 1, 255 do
          local name, value = debug.getupvalue(index, i)
          if name == nil then break end
          if name == "methods" and type(value) == "table" then
            value[key] = fn
            return true
          end
        end
        return false
        """;

    /// <summary>Pushes <paramref name="function"/> as a Lua function; <paramref name="name"/> prefixes its errors.</summary>
    public static void Push(LuaState state, string name, RawFunction function)
    {
        ArgumentNullException.ThrowIfNull(function);
        var bridge = state.Bridge;
        var slot = bridge.AddCallable(new InvokerCallable(bridge, name, (b, l) => b.State.OnThread(l, function)));
        if (HostEntry.RaisesNatively)
        {
            HostEntry.PushClosure(state.L, slot);
            return;
        }
        // Without native raising, host functions hand failures back for a Lua wrapper to raise; the wrapper passes
        // every result on, as a raw function may push several.
        state.PushCoreHelper("wrapmany");
        HostEntry.PushClosure(state.L, slot);
        state.Call(1, 1);
    }

    /// <summary>
    /// Replaces the instance method <paramref name="method"/> of the published <paramref name="type"/> with
    /// <paramref name="function"/>, both for the colon form on objects and on the class table.
    /// </summary>
    public static void ReplaceMethod(LuaState state, Type type, string method, RawFunction function)
    {
        if (!state.Bridge.IsPublished(type))
            throw new InvalidOperationException($"Lua: {type.Name} is not published, cannot replace {method}");
        var top = state.Top;
        try
        {
            state.Load(Encoding.UTF8.GetBytes(ReplaceChunk), "=kestrel.replace");
            state.PushRef(state.Bridge.ReferenceOf(type));
            state.PushString(method);
            Push(state, $"{type.Name}.{method}", function);
            state.Call(3, 1);
            if (!state.ToBoolean(-1))
                throw new InvalidOperationException($"Lua: the objects of {type.Name} have no method table to hold {method}");
            state.Top = top;
            // The class table keeps its instance methods behind __index, in a table of the same upvalue name.
            state.Load(Encoding.UTF8.GetBytes(ReplaceChunk), "=kestrel.replace");
            PushClassTable(state, type);
            Native.LuaNative.lua_getmetatable(state.L, -1);
            Native.LuaNative.lua_remove(state.L, -2);
            state.PushString(method);
            Push(state, $"{type.Name}.{method}", function);
            state.Call(3, 1);
            if (!state.ToBoolean(-1))
                throw new InvalidOperationException($"Lua: the class table of {type.Name} has no method table to hold {method}");
        }
        finally
        {
            state.Top = top;
        }
    }

    /// <summary>Replaces the function <paramref name="name"/> on the class table of the published <paramref name="type"/>.</summary>
    public static void ReplaceFunction(LuaState state, Type type, string name, RawFunction function)
    {
        if (!state.Bridge.IsPublished(type))
            throw new InvalidOperationException($"Lua: {type.Name} is not published, cannot replace {name}");
        var top = state.Top;
        try
        {
            PushClassTable(state, type);
            Push(state, $"{type.Name}.{name}", function);
            state.RawSetField(-2, name);
        }
        finally
        {
            state.Top = top;
        }
    }

    /// <summary>The values from stack index <paramref name="first"/> to the top, as host values.</summary>
    public static object?[] Arguments(LuaState state, int first)
    {
        var count = state.Top - first + 1;
        if (count <= 0)
            return [];
        var values = new object?[count];
        for (var i = 0; i < count; i++)
            values[i] = state.ToObject(first + i);
        return values;
    }

    private static void PushClassTable(LuaState state, Type type)
    {
        state.GetGlobal("_G");
        foreach (var part in (type.Namespace ?? "").Split('.', StringSplitOptions.RemoveEmptyEntries))
        {
            state.RawGetField(-1, part);
            Native.LuaNative.lua_remove(state.L, -2);
        }
        state.RawGetField(-1, type.Name);
        Native.LuaNative.lua_remove(state.L, -2);
        if (state.TypeAt(-1) != LuaType.Table)
            throw new InvalidOperationException($"Lua: no class table for {type.FullName}");
    }
}
