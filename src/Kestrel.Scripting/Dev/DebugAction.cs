namespace Kestrel.Scripting.Dev;

/// <summary>How the game goes on from a stop in the debugger.</summary>
public enum DebugAction
{
    /// <summary>Run until the next breakpoint.</summary>
    Continue,

    /// <summary>Stop at the next line, in a called function too.</summary>
    StepIn,

    /// <summary>Stop at the next line of this function or its callers.</summary>
    StepOver,

    /// <summary>Stop once this function has returned.</summary>
    StepOut,
}
