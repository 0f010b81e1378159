namespace Kestrel.Scripting.Hosting;

/// <summary>
/// A host function that works on the Lua stack itself: reads its arguments from index 1 up, pushes its results and
/// returns how many it pushed. Exceptions become ordinary Lua errors in the calling script.
/// </summary>
public delegate int RawFunction(LuaState state);
