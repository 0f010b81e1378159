namespace Kestrel.Scripting.Dev;

/// <summary>A variable (or an evaluated value) as the debugger shows it.</summary>
/// <param name="Name">The variable's name, or the table key as text.</param>
/// <param name="Value">The value as text: strings quoted, other values as Lua's tostring gives them.</param>
/// <param name="Type">The Lua type name.</param>
/// <param name="Reference">A reference to list the value's fields with (a table), or 0.</param>
public sealed record DebugVariable(string Name, string Value, string Type, int Reference);
