namespace Fixtures;

/// <summary>Tests that touch the process-wide engine (objects, frames, bundles, the file loader) run one at a time.</summary>
[CollectionDefinition(Name)]
public sealed class EngineCollection
{
    public const string Name = "Engine";
}
