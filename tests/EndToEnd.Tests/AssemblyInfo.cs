// The client keeps process-wide registries: one test at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
