// The world, the log and the app paths are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
