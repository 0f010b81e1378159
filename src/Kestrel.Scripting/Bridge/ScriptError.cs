namespace Kestrel.Scripting.Bridge;

/// <summary>A binding error (bad argument, unknown overload, dead object): reported to Lua as its bare message.</summary>
internal sealed class ScriptError(string message) : Exception(message);
