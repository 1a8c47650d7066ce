// Tests that use the engine run one host at a time.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
