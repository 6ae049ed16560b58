// Engine state is process-wide: run the engine tests one after another.
[assembly: CollectionBehavior(DisableTestParallelization = true)]
