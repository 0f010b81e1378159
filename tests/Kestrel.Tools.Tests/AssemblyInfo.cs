// The engine (its loaded scene and its open bundles) is process-wide: a test that resets it must not run beside
// the builder, which opens every bundle it wrote to check it.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
