// Lua states share the process-wide file loader and the engine: their tests run one at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
