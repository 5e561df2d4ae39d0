// The hubs, singletons, world and log are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
