// Builds and installs point the engine's process-wide state (data directory, settings) at their folders.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
