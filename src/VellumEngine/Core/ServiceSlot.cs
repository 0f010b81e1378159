namespace VellumEngine;

/// <summary>A process-wide index per service type, so an engine finds its service by an array read, not a lookup.</summary>
internal static class ServiceSlot
{
    private static int s_count;

    internal static int Next() => Interlocked.Increment(ref s_count) - 1;
}
