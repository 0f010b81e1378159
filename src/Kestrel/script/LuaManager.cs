using Kestrel.Scripting;

namespace Kestrel;

/// <summary>Owns the game's one Lua state: opens the native modules, binds the host and runs the entry script.</summary>
public class LuaManager : Manager
{
    /// <summary>The game's Lua state; null until one is set up.</summary>
    public LuaState? lua;

    /// <summary>
    /// Calls the Lua function of a dotted name with one Lua value per argument and returns its results; a name that
    /// resolves to nothing is logged by the runtime and gives null.
    /// </summary>
    public object?[]? CallFunction(string funcName, params object?[] args)
    {
        var function = lua?.GetFunction(funcName);
        return function?.Invoke(args);
    }
}
