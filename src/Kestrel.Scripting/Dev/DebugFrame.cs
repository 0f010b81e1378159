namespace Kestrel.Scripting.Dev;

/// <summary>One frame of the stack where the debugger stopped, the stopped function first.</summary>
/// <param name="Name">The function's name as Lua knows it, or a description ("main chunk", "?").</param>
/// <param name="Source">The chunk name ("@Logic/Game.lua"), or "=[C]" for a host or library function.</param>
/// <param name="Line">The current line, 0 when unknown.</param>
public sealed record DebugFrame(string Name, string Source, int Line);
