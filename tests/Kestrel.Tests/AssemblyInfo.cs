// The host's facade, bus, settings and the engine's loaded scene are process-wide, as in the product:
// tests that touch them must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
