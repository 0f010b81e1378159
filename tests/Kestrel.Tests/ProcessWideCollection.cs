namespace Kestrel.Tests;

/// <summary>
/// Tests that need the process to themselves run alone, after the parallel ones: killing the real program,
/// environment variables, the console switch, the crash reporter's folder, the date functions' clock and LuaJIT's one profiler.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
