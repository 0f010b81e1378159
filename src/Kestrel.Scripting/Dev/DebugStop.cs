namespace Kestrel.Scripting.Dev;

/// <summary>Why the game stopped in the debugger.</summary>
/// <param name="Reason">"breakpoint", "step", "pause" or "exception".</param>
/// <param name="Message">The error message for an exception stop, else empty.</param>
public sealed record DebugStop(string Reason, string Message);
