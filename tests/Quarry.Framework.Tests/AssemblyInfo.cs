// One engine host runs at a time, and the framework's singletons are process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
