namespace Kestrel;

/// <summary>Owns the game's one Lua state: opens the native modules, binds the host and runs the entry script.</summary>
public class LuaManager : Manager
{
}
