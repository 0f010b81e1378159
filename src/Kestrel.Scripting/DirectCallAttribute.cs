namespace Kestrel.Scripting;

/// <summary>
/// Marks a static host function that scripts call often and that takes and returns only numbers and booleans.
/// While the LuaJIT compiler is on, the binding publishes it as an FFI call of an unmanaged entry point, which a
/// compiled trace calls directly; otherwise it is an ordinary host function. Scripts call it the same way either way.
/// The function must not call into Lua (a script function, a callback): an FFI call cannot re-enter the Lua VM, so
/// such a call fails with a Lua error. Exceptions it throws become Lua errors in the calling script, as usual.
/// </summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class DirectCallAttribute : Attribute;
