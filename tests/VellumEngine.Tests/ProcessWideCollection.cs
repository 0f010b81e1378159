namespace VellumEngine.Tests;

/// <summary>Tests that change what belongs to the process (the console, the one log file) run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessWideCollection
{
    public const string Name = "Process-wide state";
}
