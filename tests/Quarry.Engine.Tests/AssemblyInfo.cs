// One engine host runs at a time: the engine's state is process-wide.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
