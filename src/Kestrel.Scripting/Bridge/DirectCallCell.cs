using System.Runtime.InteropServices;

namespace Kestrel.Scripting.Bridge;

/// <summary>
/// The native block one state's direct calls share: every entry point gets it as its first argument, so the
/// entry points themselves hold no state and serve every Lua state in the process.
/// </summary>
[StructLayout(LayoutKind.Sequential)]
internal struct DirectCallCell
{
    /// <summary>Set by an entry point that caught an exception; the Lua side reads it after each call (offset 0).</summary>
    public int Failed;

    /// <summary>How many direct calls of this state are running; Lua cannot be entered meanwhile.</summary>
    public int Depth;

    /// <summary>A handle to the state's <see cref="DirectCalls"/>, which keeps the message of a failure.</summary>
    public nint Owner;
}
