namespace Kestrel.Scripting;

/// <summary>What the JIT did with a tiny hot loop: whether it is on, how many traces it finished and aborted.</summary>
/// <param name="Enabled">Whether the JIT is switched on (<c>jit.status()</c>).</param>
/// <param name="TracesCompiled">Traces that were compiled to machine code.</param>
/// <param name="TracesAborted">Traces that were given up.</param>
/// <param name="AbortReason">The first abort's reason, or null.</param>
public sealed record JitReport(bool Enabled, int TracesCompiled, int TracesAborted, string? AbortReason)
{
    /// <summary>Whether hot loops become machine code.</summary>
    public bool IsHealthy => Enabled && TracesCompiled > 0;

    /// <inheritdoc />
    public override string ToString() =>
        $"jit {(Enabled ? "on" : "off")}, {TracesCompiled} traces compiled, {TracesAborted} aborted"
        + (AbortReason is null ? "" : $" ({AbortReason})");
}
