namespace Kestrel.Tests;

/// <summary>
/// Tests that need the process to themselves run alone, after the parallel ones: killing the real program,
/// environment variables, the console switch, the crash reporter's folder, the date functions' clock, LuaJIT's one profiler, and the
/// worker's transfer timing tests.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
