// The framework keeps process-wide registries (facade, panel registry, log filter); tests reset them
// and must not run side by side.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
